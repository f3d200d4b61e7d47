using System.Text.RegularExpressions;
using Vorn.Lua;

namespace Vorn.Platform;

/// <summary>
/// The address family of the game socket and the host of a URL for IPv6 networks. The platform's
/// answer for a host is the host, "&amp;&amp;" and a family word; this build performs no look-up and
/// answers "ipv4", so only a host written as address, "&amp;&amp;", "ipv6" selects IPv6.
/// </summary>
[LuaExpose]
public sealed class IPV6
{
    /// <summary>The address family code of IPv4 (inter-network).</summary>
    public const int IPv4Family = 2;

    /// <summary>The address family code of IPv6 (inter-network version 6).</summary>
    public const int IPv6Family = 23;

    private const string DottedIPv4 = "(25[0-5]|2[0-4]\\d|[0-1]\\d{2}|[1-9]?\\d)\\.(25[0-5]|2[0-4]\\d|[0-1]\\d{2}|[1-9]?\\d)\\.(25[0-5]|2[0-4]\\d|[0-1]\\d{2}|[1-9]?\\d)\\.(25[0-5]|2[0-4]\\d|[0-1]\\d{2}|[1-9]?\\d)";
    private const string Domain = "([A-Za-z0-9]+(-[A-Za-z0-9]+)*\\.)+[A-Za-z]{2,}";

    /// <summary>The host and family a socket connects with: IPv4 and the host unchanged unless the platform answers IPv6.</summary>
    public static void SetIP(string? serverIp, out string? newServerIp, out int mIPType)
    {
        mIPType = IPv4Family;
        newServerIp = serverIp;
        try
        {
            var answer = GetIPv6(serverIp);
            if (string.IsNullOrEmpty(answer)) return;
            var parts = Regex.Split(answer, "&&");
            if (parts.Length < 2 || parts[1] != "ipv6") return;
            newServerIp = parts[0];
            mIPType = IPv6Family;
        }
        catch (Exception e)
        {
            Vorn.Engine.Debug.LogException(e);
            mIPType = IPv4Family;
            newServerIp = serverIp;
        }
    }

    /// <summary>Writes the URL's host in brackets when the platform answers IPv6 for it; logs what it found.</summary>
    public static void SetURL(ref string? url)
    {
        if (url == null)
        {
            Logger.Log("ipv6.url为null");
            return;
        }
        try
        {
            var match = Regex.Match(url, DottedIPv4);
            if (!match.Success) match = Regex.Match(url, Domain);
            if (!match.Success)
            {
                Vorn.Engine.Debug.LogError(string.Format("{0}不是一个有效的url地址", url));
                return;
            }
            var host = match.Value;
            Logger.Log(string.Format("{0}域名|IP={1}", url, host));
            var parts = Regex.Split(GetIPv6(host), "&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                var changed = url.Replace(host, "[" + parts[0] + "]", StringComparison.Ordinal);
                Logger.Log(string.Format("{0} 经IPV6转换为 {1}", url, changed));
                url = changed;
            }
            else
            {
                Logger.Log(string.Format("{0}  未经IPV6转换", url));
            }
        }
        catch (Exception e)
        {
            Vorn.Engine.Debug.LogException(e);
        }
    }

    /// <summary>The platform's family answer: this build performs no look-up and answers the host followed by "&amp;&amp;ipv4".</summary>
    private static string GetIPv6(string? mHost) => mHost + "&&ipv4";
}
