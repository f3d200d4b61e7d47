/*
 * Runs a real HTTP listener inside the test process so web requests can be tested without outside
 * network access. The constructor binds a port and starts the accept loop, which hands each
 * request to its own task and looks up the handler by path. Tests may add routes while the loop is
 * running, and disposing the server stops the listener, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vorn.Engine.Tests.Net;

/// <summary>An HTTP server on 127.0.0.1 with a free port, answering with per-path handlers.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    /// <summary>
    /// Concurrent because tests write routes while request tasks read them.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<HttpListenerContext, Task>> _routes = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        // FreePort lets go of its port before the listener binds it, so another process can take
        // it in between. Ten failures are retried with a new port; the eleventh is thrown.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var l = new HttpListener();
            l.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                l.Start();
                _listener = l;
                root = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 10) { l.Close(); }
        }
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>"http://127.0.0.1:port" without a trailing slash.</summary>
    public string root { get; }

    public string Url(string path) => root + path;

    /// <summary>
    /// Matches the path exactly, without the query string, and replaces an earlier handler for the
    /// same path.
    /// </summary>
    public void Route(string path, Func<HttpListenerContext, Task> handler) => _routes[path] = handler;

    public void Text(string path, string body, int status = 200) => Route(path, async c =>
    {
        c.Response.StatusCode = status;
        var b = Encoding.UTF8.GetBytes(body);
        // The length counts UTF-8 bytes, not characters, and has to be set before the body is
        // written.
        c.Response.ContentLength64 = b.Length;
        await c.Response.OutputStream.WriteAsync(b);
        c.Response.Close();
    });

    public static int FreePort()
    {
        // Port 0 asks the system to pick an unused port.
        var t = new TcpListener(IPAddress.Loopback, 0);
        t.Start();
        var port = ((IPEndPoint)t.LocalEndpoint).Port;
        t.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is how the loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            // A separate task per request keeps a handler that blocks from holding up other
            // requests.
            _ = Task.Run(async () =>
            {
                try
                {
                    if (_routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var h)) await h(ctx);
                    else { ctx.Response.StatusCode = 404; ctx.Response.Close(); }
                }
                catch
                {
                    // A failed handler cuts the connection, so the client sees an error instead of
                    // waiting; the response may already be closed, hence the inner catch.
                    try { ctx.Response.Abort(); } catch { }
                }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}
