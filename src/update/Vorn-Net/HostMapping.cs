using System.Net.Sockets;

namespace Vorn.Net;

/// <summary>The address and address family a socket connects with, for a host as the scripts gave it.</summary>
/// <param name="Address">The address to connect to; empty keeps the host as given.</param>
/// <param name="Family">The socket's address family.</param>
public readonly record struct HostMapping(string Address, AddressFamily Family)
{
    /// <summary>
    /// The desktop rule: the platform answers the host followed by "&amp;&amp;ipv4"; an answer whose
    /// second "&amp;&amp;" part is exactly "ipv6" selects IPv6 and its first part ("::1&amp;&amp;ipv6" gives
    /// "::1" over IPv6); every other host is used unchanged over IPv4.
    /// </summary>
    public static HostMapping Desktop(string host)
    {
        var parts = (host + "&&ipv4").Split("&&");
        return parts.Length >= 2 && parts[1] == "ipv6"
            ? new HostMapping(parts[0], AddressFamily.InterNetworkV6)
            : new HostMapping(host, AddressFamily.InterNetwork);
    }
}
