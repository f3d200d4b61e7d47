using System.Net.Sockets;

namespace Vorn;

/// <summary>Closing a socket quietly.</summary>
public static class SocketExtensions
{
    /// <summary>Shuts a connected socket down both ways and closes it, swallowing any error; does nothing for a missing or unconnected socket.</summary>
    public static void SafeClose(this Socket? socket)
    {
        if (socket == null || !socket.Connected) return;
        try { socket.Shutdown(SocketShutdown.Both); } catch { /* closing anyway */ }
        try { socket.Close(); } catch { /* already gone */ }
    }
}
