namespace Vorn.Engine.Tests.Net;

internal static class Pump
{
    /// <summary>Steps frames of the current loop until <paramref name="done"/> holds (fails after 10 s).</summary>
    public static void Until(Func<bool> done, int timeoutMs = 10000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            EngineLoop.Current.Step(0.016f);
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("condition not met in time");
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends the request and steps frames until it is done.</summary>
    public static WebRequest Run(WebRequest r)
    {
        var op = r.SendWebRequest();
        Assert.False(r.isDone);
        Until(() => op.isDone);
        Assert.True(r.isDone);
        return r;
    }
}
