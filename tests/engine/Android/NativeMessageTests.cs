/*
 * Checks how text messages addressed to a game object by name reach methods on its components.
 * NativeMessage.Send only queues and Loop.Step delivers, so each test sends, steps once and then
 * looks at what the receivers recorded. Failures appear in the base class's Warnings and Errors
 * and not as exceptions at the sender.
 */
namespace Vorn.Engine.Tests.Android;

public sealed class NativeMessageTests : EngineTest
{
    private sealed class Listener : Behaviour
    {
        public readonly List<(string text, int thread)> got = new();
        public int pings;

        public void LuaSendCommand(string text) => got.Add((text, Environment.CurrentManagedThreadId));
        public void Ping() => pings++;
        public void Fail(string text) => throw new InvalidOperationException("listener failed on " + text);
        /// <summary>
        /// Being private, it must not be reachable by message; if it were, the entry in got would
        /// give it away.
        /// </summary>
        private void Hidden(string text) => got.Add(("hidden " + text, 0));
        internal void CallHidden() => Hidden("x");
    }

    /// <summary>
    /// Shares the method name Fail with Listener, to show that one message goes to every component
    /// that has it.
    /// </summary>
    private sealed class Second : Component
    {
        public string? last;
        public void Fail(string text) => last = text;
    }

    public override void Dispose()
    {
        AndroidJavaSimulation.Reset();
        base.Dispose();
    }

    [Fact]
    public void Messages_from_a_worker_arrive_on_the_main_thread_in_order()
    {
        var l = new GameObject("CtrlSDK").AddComponent<Listener>();
        var worker = WorkerTask.Run(_ =>
        {
            NativeMessage.Send("CtrlSDK", "LuaSendCommand", "AppChannel/Ctrl|1");
            NativeMessage.Send("CtrlSDK", "LuaSendCommand", "AppChannel/Ctrl|2|a|b");
            NativeMessage.Send("CtrlSDK", "Ping", "ignored");
        });
        Assert.True(worker.Wait(5000));
        // The worker has finished, yet nothing arrives until the main loop steps.
        Assert.Empty(l.got);
        Loop.Step(0.016f);
        Assert.Equal(new[] { "AppChannel/Ctrl|1", "AppChannel/Ctrl|2|a|b" }, l.got.Select(g => g.text));
        Assert.All(l.got, g => Assert.Equal(Environment.CurrentManagedThreadId, g.thread));
        // Ping takes no parameter, so it is called and the text is dropped.
        Assert.Equal(1, l.pings);
    }

    /// <summary>
    /// In turn: no such object, no such method, a private method and an inactive object.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "LuaSendCommand")]
    [InlineData("CtrlSDK", "NoSuchMethod")]
    [InlineData("CtrlSDK", "Hidden")]
    [InlineData("Sleeping", "LuaSendCommand")]
    public void Unknown_objects_and_methods_are_logged_and_dropped(string obj, string method)
    {
        var l = new GameObject("CtrlSDK").AddComponent<Listener>();
        var sleeping = new GameObject("Sleeping").AddComponent<Listener>();
        sleeping.gameObject.SetActive(false);
        NativeMessage.Send(obj, method, "text");
        Loop.Step(0.016f);
        Assert.Empty(l.got);
        Assert.Empty(sleeping.got);
        Assert.Single(Warnings, w => w.StartsWith("Native message", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_other_components_still_receive()
    {
        var go = new GameObject("CtrlSDK");
        go.AddComponent<Listener>();
        var second = go.AddComponent<Second>();
        NativeMessage.Send("CtrlSDK", "Fail", "boom");
        Loop.Step(0.016f);
        Assert.Equal("boom", second.last);
        // The first receiver's exception is logged during the step and does not leave Loop.Step.
        Assert.Contains(Errors, e => e.Contains("listener failed on boom"));
    }

    [Fact]
    public void The_simulated_activity_answers_through_native_messages()
    {
        var l = new GameObject("CtrlSDK").AddComponent<Listener>();
        var sim = AndroidJavaSimulation.activity;
        // The answer runs when doLogin is called and sends back the argument count, here 0. Since
        // it too goes through the queue, got is still empty before the step.
        sim.SetAnswer("doLogin", call => sim.SendNativeMessage("CtrlSDK", "LuaSendCommand", "AppChannel/Login|loginSuccess|" + call.args.Count));
        using (var player = new AndroidJavaClass(AndroidJavaSimulation.PlayerClassName))
        using (var act = player.GetStatic<AndroidJavaObject>("currentActivity"))
            act.Call("doLogin");
        Assert.Empty(l.got);
        Loop.Step(0.016f);
        Assert.Equal("AppChannel/Login|loginSuccess|0", Assert.Single(l.got).text);
    }
}
