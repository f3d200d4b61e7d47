/*
 * Runs the content server from the command line. Run checks the arguments, then the folder, starts
 * ContentServer, prints its address and blocks the calling thread until the token is cancelled. It
 * returns 0 after help or a normal stop, 1 when the folder is missing or the port cannot be
 * opened, and 2 when the command line is wrong.
 */
using System.Globalization;

namespace Vorn.ContentServer;

/// <summary>The development command: <c>serve &lt;folder&gt; [--port P] [--prefix /marub_and/1]</c>.</summary>
public static class ContentServerMain
{
    public const string Usage =
        "usage: Vorn.ContentServer serve <folder> [--port P] [--prefix /marub_and/1]\n" +
        "  serves a built content folder on http://127.0.0.1:P<prefix>/ until stopped (Ctrl+C or SIGTERM)\n" +
        "  --port P    the port (1-65535; default: a free one)\n" +
        "  --prefix    the path the folder is served under (default /)\n" +
        "  --help, -h  print this and exit";

    /// <summary>Parses the command line and serves until <paramref name="stop"/> is cancelled.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        if (args.Length > 0 && args[0] is "--help" or "-h" or "help")
        {
            output.WriteLine(Usage);
            return 0;
        }
        if (args.Length < 2 || args[0] != "serve")
        {
            error.WriteLine(Usage);
            return 2;
        }
        // Stays 0 without --port, which asks for a free port; a typed port must be 1 to 65535 in
        // plain digits, so neither "0" nor "+80" is accepted.
        int port = 0;
        string prefix = "/";
        for (int i = 2; i < args.Length; i++)
        {
            // Options come in pairs, so a lone last word, even --help after the folder, ends with
            // the usage text and exit code 2.
            if (i + 1 >= args.Length) { error.WriteLine(Usage); return 2; }
            var option = args[i];
            var value = args[++i];
            bool ok;
            switch (option)
            {
                case "--port": ok = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535; break;
                case "--prefix": ok = value.StartsWith('/') && ContentServer.SafePath(value) != null; prefix = value; break;
                default: error.WriteLine($"unknown option '{option}'"); error.WriteLine(Usage); return 2;
            }
            if (!ok)
            {
                error.WriteLine($"bad value '{value}' for {option}");
                error.WriteLine(Usage);
                return 2;
            }
        }
        if (!Directory.Exists(args[1]))
        {
            error.WriteLine($"error: folder '{args[1]}' does not exist");
            return 1;
        }
        ContentServer server;
        try
        {
            server = ContentServer.StartNew(args[1], prefix, port);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            error.WriteLine($"error: cannot listen on port {port}: {e.Message}");
            return 1;
        }
        using (server)
        {
            // Trimming keeps the slash single: the prefixes "/a/1" and "/a/1/" both print as
            // "/a/1/", and "/" prints as "/".
            output.WriteLine($"serving {Path.GetFullPath(args[1])} at {server.BaseUrl}{prefix.TrimEnd('/')}/");
            output.Flush();
            stop.WaitHandle.WaitOne();
        }
        return 0;
    }
}
