using System.Net.Sockets;
using System.Text;

namespace Vorn.ContentServer.Tests;

/// <summary>A temporary folder with a few files, mounted on a running server; raw requests for what a client library would tidy up.</summary>
public sealed class ServerFixture : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "vorn-cs-" + Guid.NewGuid().ToString("N"));
    public string Served => Path.Combine(Root, "served");
    public byte[] Data { get; }
    public ContentServer Server { get; }
    public HttpClient Client { get; } = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(30) }) { Timeout = TimeSpan.FromSeconds(20) };

    public ServerFixture()
    {
        Directory.CreateDirectory(Path.Combine(Served, "sub"));
        Data = new byte[5000];
        new Random(7).NextBytes(Data);
        File.WriteAllBytes(Path.Combine(Served, "data.bin"), Data);
        File.WriteAllText(Path.Combine(Served, "sub", "a.txt"), "inside");
        File.WriteAllText(Path.Combine(Root, "secret.txt"), "outside");
        Server = ContentServer.StartNew(Served, "/m/1");
    }

    public string Url(string path) => Server.Url(path);

    /// <summary>Sends <paramref name="request"/> as is on a new connection and reads until the server closes it (or 10 s pass).</summary>
    public static string Raw(int port, string request)
    {
        using var tcp = new TcpClient("127.0.0.1", port);
        tcp.ReceiveTimeout = 10000;
        var s = tcp.GetStream();
        s.Write(Encoding.Latin1.GetBytes(request));
        var got = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            int n;
            while ((n = s.Read(buffer)) > 0) got.Write(buffer, 0, n);
        }
        catch (IOException)
        {
        }
        return Encoding.Latin1.GetString(got.ToArray());
    }

    /// <summary>The status line of the answer to a GET of <paramref name="target"/> sent as is.</summary>
    public string StatusOf(string target) =>
        Raw(Server.Port, $"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n").Split("\r\n")[0];

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
