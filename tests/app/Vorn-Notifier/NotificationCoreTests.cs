/*
 * Checks the notification core: the order in which observers are called, what happens when the
 * list changes during a post, and the reuse of observer records. Obs makes named observers that
 * write their name into _calls, and Post returns those names joined in calling order. The
 * arguments of AddObs after the observer are coverBefore, once and the follow data. The last test
 * goes through the shared NotifierFacade instead of a core of its own.
 */
using Vorn.Engine;
using Vorn.Framework;

namespace Vorn.Notifier.Tests;

public sealed class NotificationCoreTests : NotifierTest
{
    private readonly NotificationCore _core = new();
    private readonly List<string> _calls = new();
    /// <summary>
    /// Keeps one delegate per name. Removing and covering need an equal delegate, and a new
    /// Observer would never give one.
    /// </summary>
    private readonly Dictionary<string, Delegates.D_ParamsObj> _obs = new();

    private Delegates.D_ParamsObj Obs(string name, Action? during = null)
    {
        // The action counts only when a name is first used; later calls return the stored delegate
        // and ignore it.
        if (!_obs.TryGetValue(name, out var d))
        {
            d = new Observer(this, name, during).Call;
            _obs[name] = d;
        }
        return d;
    }

    /// <summary>
    /// A class and not a lambda, so that each delegate has a target of its own for
    /// RemoveObsByCaller to match.
    /// </summary>
    private sealed class Observer(NotificationCoreTests t, string name, Action? during)
    {
        public void Call(object[] args)
        {
            // Written before the action runs, so calls made by a nested post come after it.
            t._calls.Add(name);
            during?.Invoke();
        }
    }

    // Leaves at least one free record, so that taking one and giving it back shows in the count.
    private int SeededPool()
    {
        _core.AddObs("seed", Obs("S"), true, false, null);
        _core.RemoveObsByName("seed");
        return NotificationObserver.PoolCount;
    }

    private string Post(string name = "n")
    {
        _calls.Clear();
        _core.Post(name, new object[] { 1 });
        return string.Join(",", _calls);
    }

    public static TheoryData<string> Scenarios => new() { "order", "once", "removeOlder", "addDuring", "coverBefore" };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void ObserversAreVisitedNewestFirstWhileTheListChanges(string scenario)
    {
        switch (scenario)
        {
            // Posted twice to show that ordinary observers stay registered.
            case "order":
                foreach (var n in new[] { "A", "B", "C" }) _core.AddObs("n", Obs(n), true, false, null);
                Assert.Equal("C,B,A", Post());
                Assert.Equal("C,B,A", Post());
                break;
            // O is unregistered before it is called, so its nested post reaches only A, and the
            // outer post then goes on to A: "O,A,A". Without that, O would call itself without
            // end.
            case "once":
                bool? existedInside = null;
                _core.AddObs("n", Obs("A"), true, false, null);
                int free = SeededPool();
                _core.AddObs("n", Obs("O", () =>
                {
                    existedInside = _core.ObsExisted("n", Obs("O"));
                    _core.Post("n", null);
                }), true, true, null);
                Assert.Equal("O,A,A", Post());
                Assert.False(existedInside);
                Assert.Equal("A", Post());
                // O's record was taken from the pool and has come back, so the count is the same
                // as before.
                Assert.Equal(free, NotificationObserver.PoolCount);
                break;
            // D is visited first and removes B and C, which are still ahead. They must be skipped
            // without losing A behind them.
            case "removeOlder":
                foreach (var n in new[] { "A", "B", "C" }) _core.AddObs("n", Obs(n), true, false, null);
                _core.AddObs("n", Obs("D", () =>
                {
                    _core.RemoveObs("n", Obs("B"));
                    _core.RemoveObs("n", Obs("C"));
                }), true, false, null);
                Assert.Equal("D,A", Post());
                break;
            // An observer added during a post waits for the next one, where it is the newest and
            // comes first.
            case "addDuring":
                bool added = false;
                _core.AddObs("n", Obs("A", () =>
                {
                    if (added) return;
                    added = true;
                    _core.AddObs("n", Obs("N"), true, false, null);
                }), true, false, null);
                Assert.Equal("A", Post());
                Assert.Equal("N,A", Post());
                break;
            // Without coverBefore the same observer can stand twice. With it, both old entries of
            // A go and a single new one becomes the newest, so A now precedes B.
            case "coverBefore":
                _core.AddObs("n", Obs("A"), false, false, null);
                _core.AddObs("n", Obs("A"), false, false, null);
                _core.AddObs("n", Obs("B"), true, false, null);
                Assert.Equal("B,A,A", Post());
                _core.AddObs("n", Obs("A"), true, false, null);
                Assert.Equal("A,B", Post());
                Assert.Equal(2, _core.observers["n"].Count);
                break;
        }
    }

    /// <summary>
    /// The line is written even for the first observer of a name: A and B log it though neither is
    /// a repeat, and C doesn't because it covers.
    /// </summary>
    [Fact]
    public void EveryAddWithoutCoverBeforeLogsTheRepeatLine()
    {
        _core.AddObs("X", Obs("A"), false, false, null);
        _core.AddObs("X", Obs("B"), false, false, null);
        _core.AddObs("X", Obs("C"), true, false, null);
        Assert.Equal(2, Count(LogType.Log, "重复添加观察者,notificationName=X"));
    }

    /// <summary>
    /// Follow data needs a new array, {7, "a"}. Without it the observer gets the poster's own
    /// array, so anything it writes there is seen by the poster.
    /// </summary>
    [Fact]
    public void FollowDataGoesFirstAndOtherwiseThePostersArrayPassesThrough()
    {
        object[]? withFollow = null, plain = null;
        _core.AddObs("n", a => withFollow = a, true, false, 7);
        _core.AddObs("n", a => plain = a, true, false, null);
        var args = new object[] { "a" };
        _core.Post("n", args);
        Assert.Equal(new object[] { 7, "a" }, withFollow);
        Assert.Same(args, plain);
    }

    /// <summary>
    /// A null observer and a null name are refused before the list is created, so not even an empty
    /// entry for "n" remains.
    /// </summary>
    [Fact]
    public void BadRegistrationsAreLoggedAndNothingIsAdded()
    {
        _core.AddObs("n", (Delegates.D_ParamsObj)null!, true, false, null);
        _core.AddObs(null!, Obs("A"), true, false, null);
        Assert.Equal(1, Count(LogType.Error, "无效观察者"));
        Assert.Equal(1, Count(LogType.Error, "无效通知"));
        Assert.Empty(_core.observers);
    }

    /// <summary>
    /// The one-shot's record must return to the pool although its call throws, and the observer
    /// must be gone so that the next post succeeds.
    /// </summary>
    [Fact]
    public void AFailingOneShotObserverIsRecycledAndTheFailureReachesThePoster()
    {
        _core.AddObs("n", Obs("A"), true, false, null);
        int free = SeededPool();
        _core.AddObs("n", _ => throw new InvalidOperationException("boom"), true, true, null);
        Assert.Throws<InvalidOperationException>(() => _core.Post("n", null));
        Assert.Equal(free, NotificationObserver.PoolCount);
        Assert.Equal("A", Post());
    }

    [Fact]
    public void RemoveByCallerTakesOnlyTheCallersHostObservers()
    {
        var mine = new Observer(this, "M", null);
        _core.AddObs("n", mine.Call, true, false, null);
        _core.AddObs("n", Obs("A"), true, false, null);
        // Matches on the delegate's target: M belongs to mine, while A belongs to another Observer
        // and stays.
        _core.RemoveObsByCaller("n", mine);
        Assert.Equal("A", Post());
        _core.RemoveObsByName("n");
        Assert.False(_core.observers.ContainsKey("n"));
    }

    [Fact]
    public void AfterTheHubIsDisposedANewEmptyHubCallsNobody()
    {
        NotifierFacade.Instance.AddObserver("n", Obs("A"), true, false, null);
        NotifierFacade.DisposeInstance();
        Assert.False(NotifierFacade.HasInstance);
        // Reading Instance after disposal creates a new hub, which knows nothing of the earlier
        // observer.
        NotifierFacade.Instance.PostNotification("n", null);
        Assert.Empty(_calls);
    }
}
