/*
 * Checks how a host text is split into address and address family, and how a URL is logged while
 * being left as it was. The same methods are then called from Lua, where out and ref parameters
 * come back as results.
 */
namespace Vorn.Platform.Tests;

public sealed class IPV6Tests : PlatformTest
{
    [Theory]
    [InlineData("1.2.3.4", "1.2.3.4", IPV6.IPv4Family)]
    [InlineData("::1&&ipv6", "::1", IPV6.IPv6Family)]
    [InlineData("h&&ipv4", "h&&ipv4", IPV6.IPv4Family)]
    [InlineData("game.example.com", "game.example.com", IPV6.IPv4Family)]
    [InlineData(null, null, IPV6.IPv4Family)]
    public void SetIPChoosesTheFamily(string? host, string? address, int family)
    {
        // Only the ending &&ipv6 selects IPv6 and is cut off: "::1&&ipv6" gives "::1", while
        // "h&&ipv4" stays whole. A null host stays null with the IPv4 family.
        IPV6.SetIP(host, out var ip, out var type);
        Assert.Equal((address, family), (ip, type));
    }

    [Fact]
    public void SetURLLogsTheHostAndLeavesTheUrl()
    {
        string? url = "http://10.0.0.1:80/x";
        IPV6.SetURL(ref url);
        Assert.Equal("http://10.0.0.1:80/x", url);
        // The logged host has lost scheme, port and path.
        Assert.True(Logged("http://10.0.0.1:80/x域名|IP=10.0.0.1"));
        Assert.True(Logged("http://10.0.0.1:80/x  未经IPV6转换"));

        string? domain = "https://cdn.example.com/a";
        IPV6.SetURL(ref domain);
        Assert.True(Logged("https://cdn.example.com/a域名|IP=cdn.example.com"));

        string? bad = "nothing";
        IPV6.SetURL(ref bad);
        Assert.Equal("nothing", bad);
        // Text without a URL form is reported as an error, whereas null below gives just an
        // information line.
        Assert.Contains("nothing不是一个有效的url地址", Errors);

        string? none = null;
        IPV6.SetURL(ref none);
        Assert.Null(none);
        Assert.True(Logged("ipv6.url为null"));
    }

    [Fact]
    public void ScriptsGetTheAnswersAsResults()
    {
        using var lua = new BoundState(typeof(IPV6));
        var r = lua.DoString("""
            local ip6, family6 = IPV6.SetIP("::1&&ipv6")
            local ip4, family4 = IPV6.SetIP("1.2.3.4")
            local url = IPV6.SetURL("http://10.0.0.1:80/x")
            return ip6, family6, ip4, family4, url
            """);
        // Families arrive as doubles because Lua numbers do: 23 for IPv6, 2 for IPv4.
        Assert.Equal(new object?[] { "::1", 23.0, "1.2.3.4", 2.0, "http://10.0.0.1:80/x" }, r);
        Assert.True(Logged("http://10.0.0.1:80/x  未经IPV6转换"));
    }
}
