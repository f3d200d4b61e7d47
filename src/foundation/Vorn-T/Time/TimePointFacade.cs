using Vorn.Engine;
using Vorn.Lua;
using Vorn.LuaHost;

namespace Vorn.T;

/// <summary>
/// Calls registered callbacks when the server clock reaches a time point (month, day, hour,
/// minute, second; −1 matches any value). A beat of one second (scaled clock) runs while points
/// are registered. Each beat checks every server second since the last one it checked, at most
/// <see cref="MaxCatchUpSeconds"/> of them, so a late frame neither skips a second nor checks one
/// twice. A point whose five fields are all above 0 fires once and is removed; the others stay.
/// </summary>
[LuaExpose]
public sealed class TimePointFacade : MonoSingle<TimePointFacade>
{
    /// <summary>The most server seconds one beat checks.</summary>
    public const int MaxCatchUpSeconds = 5;

    private const string BeatName = nameof(OnSecondUpdate);

    /// <summary>The registered points, in registration order.</summary>
    [LuaIgnore]
    public readonly List<TimePoint> timePoints = new();

    /// <summary>The server date-time of the second being checked.</summary>
    [LuaIgnore]
    public DateTime now;

    private DateTime? _lastChecked;
    private bool _beating;

    /// <summary>A registered time point with a typed or a script callback.</summary>
    public sealed class TimePoint : IDisposable
    {
        public LuaHandler? luaHandler;
        private long _luaHandlerId;
        public Delegates.D? callBack;
        public int month;
        public int day;
        public int hour;
        public int minute;
        public int second;

        internal TimePoint(int month, int day, int hour, int minute, int second)
        {
            this.month = month;
            this.day = day;
            this.hour = hour;
            this.minute = minute;
            this.second = second;
        }

        internal void SetHandler(LuaHandler h)
        {
            luaHandler = h;
            _luaHandlerId = h.id;
        }

        // The script callback while it still belongs to this point.
        internal LuaHandler? LiveHandler => luaHandler is { } h && h.id == _luaHandlerId ? h : null;

        /// <summary>All five fields above 0: the point fires once.</summary>
        public bool IsOnce => month > 0 && day > 0 && hour > 0 && minute > 0 && second > 0;

        internal bool Matches(DateTime t)
            => (month == -1 || month == t.Month) && (day == -1 || day == t.Day) && (hour == -1 || hour == t.Hour)
               && (minute == -1 || minute == t.Minute) && (second == -1 || second == t.Second);

        /// <summary>The typed callback, then the script callback.</summary>
        public void DoCallBack()
        {
            callBack?.Invoke();
            LiveHandler?.Call();
        }

        public void Dispose()
        {
            callBack = null;
            var h = luaHandler;
            luaHandler = null;
            h?.Dispose(_luaHandlerId);
            _luaHandlerId = 0;
        }
    }

    // ----- registration -----

    public void Add(Delegates.D callBack, int month, int day, int hour, int minute, int second)
        => Register(new TimePoint(month, day, hour, minute, second) { callBack = callBack });

    /// <summary>A point at the month, day, hour, minute and second of <paramref name="dateTime"/>; the table is not used.</summary>
    // Scripts reach the script-function form with the same arguments.
    [LuaIgnore]
    public void Add(Delegates.D callBack, LuaTable? luaTable, DateTime dateTime)
        => Add(callBack, dateTime.Month, dateTime.Day, dateTime.Hour, dateTime.Minute, dateTime.Second);

    public void Add(LuaFunction callBackLua, LuaTable? luaTable, DateTime dateTime)
        => Add(callBackLua, luaTable, dateTime.Month, dateTime.Day, dateTime.Hour, dateTime.Minute, dateTime.Second);

    public void Add(LuaFunction callBackLua, LuaTable? luaTable, int month, int day, int hour, int minute, int second)
    {
        var p = new TimePoint(month, day, hour, minute, second);
        p.SetHandler(LuaHandler.Create(callBackLua, luaTable, null, false));
        Register(p);
    }

    /// <summary>At minute 0, second 0 of every hour.</summary>
    public void AddOnHour(Delegates.D callBack) => Add(callBack, -1, -1, -1, 0, 0);

    /// <summary>At minutes 0 and 30 of every hour.</summary>
    public void AddOnHourHalf(Delegates.D callBack)
    {
        Add(callBack, -1, -1, -1, 0, 0);
        Add(callBack, -1, -1, -1, 30, 0);
    }

    /// <summary>Removes every point whose typed callback equals <paramref name="callBack"/> (none: every point without one).</summary>
    public void Remove(Delegates.D? callBack)
    {
        for (int i = timePoints.Count - 1; i >= 0; i--)
        {
            var p = timePoints[i];
            if (p.callBack != callBack) continue;
            p.Dispose();
            timePoints.RemoveAt(i);
        }
        UpdateBeat();
    }

    /// <summary>Removes every point with a script callback of that function (when given) and self table (when given).</summary>
    public void Remove(LuaFunction? luaFunction, LuaTable? luaTable)
    {
        if (luaFunction is null && luaTable is null)
        {
            Debug.LogError("TimePointFace.Remove callBackLua is nil and luaTable is nil");
            return;
        }
        for (int i = timePoints.Count - 1; i >= 0; i--)
        {
            var p = timePoints[i];
            var h = p.LiveHandler;
            if (h is null) continue;
            if (luaFunction is not null && !h.SameFunction(luaFunction)) continue;
            if (luaTable is not null && !h.SameTable(luaTable)) continue;
            p.Dispose();
            timePoints.RemoveAt(i);
        }
        UpdateBeat();
    }

    private void Register(TimePoint p)
    {
        timePoints.Add(p);
        UpdateBeat();
    }

    // At most one beat, running exactly while points are registered.
    private void UpdateBeat()
    {
        if (timePoints.Count > 0 && !_beating)
        {
            _beating = true;
            _lastChecked = null;
            InvokeRepeating(BeatName, 0f, 1f);
        }
        else if (timePoints.Count == 0 && _beating)
        {
            _beating = false;
            _lastChecked = null;
            CancelInvoke(BeatName);
        }
    }

    // ----- the beat -----

    /// <summary>The check of one beat: every server second since the last one checked, up to now.</summary>
    [LuaIgnore]
    public void OnSecondUpdate()
    {
        if (timePoints.Count == 0) return;
        var current = STimeUtils.serverDateTime;
        var from = current;
        if (_lastChecked is { } last)
        {
            if (current == last) return;
            if (current > last)
            {
                from = last.AddSeconds(1);
                var earliest = current.AddSeconds(-(MaxCatchUpSeconds - 1));
                if (from < earliest) from = earliest;
            }
        }
        _lastChecked = current;
        for (var t = from; t <= current && timePoints.Count > 0; t = t.AddSeconds(1)) Check(t);
        UpdateBeat();
    }

    private void Check(DateTime t)
    {
        now = t;
        // Points added by a callback wait for the next second; removed ones are not called.
        var pass = timePoints.ToArray();
        foreach (var p in pass)
        {
            if (!p.Matches(t) || !timePoints.Contains(p)) continue;
            try
            {
                p.DoCallBack();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            if (p.IsOnce && timePoints.Remove(p)) p.Dispose();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var p in timePoints) p.Dispose();
        timePoints.Clear();
        _beating = false;
        base.OnDestroy();
    }
}
