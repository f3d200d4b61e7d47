namespace Vorn.Engine.Tests.Net;

/// <summary>Web-request, task and bridge tests share process-wide state (settings, the main-thread queue), so they run one class at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WebRequestCollection
{
    public const string Name = "engine services";
}

internal static class Pump
{
    /// <summary>Runs the main-thread queue until <paramref name="done"/> holds (fails after 10 s).</summary>
    public static void Until(Func<bool> done, int timeoutMs = 10000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            MainThreadHop.RunPending();
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("condition not met in time");
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends the request and pumps until it is done.</summary>
    public static WebRequest Run(WebRequest r)
    {
        var op = r.SendWebRequest();
        Assert.False(r.isDone);
        Until(() => op.isDone);
        Assert.True(r.isDone);
        return r;
    }
}
