/*
 * Checks that VornMain.MapHost cuts an &&ipv6 suffix off and answers the IPv6 family, while a
 * plain address or an &&ipv4 suffix comes back unchanged as IPv4.
 */
using System.Net.Sockets;
using Vorn.Net;

namespace Vorn.Game.Tests.Startup;

public class HostMappingTests
{
    [Theory]
    [InlineData("::1&&ipv6", "::1", AddressFamily.InterNetworkV6)]
    [InlineData("10.0.0.1", "10.0.0.1", AddressFamily.InterNetwork)]
    [InlineData("h&&ipv4", "h&&ipv4", AddressFamily.InterNetwork)]
    public void TheSocketTakesItsFamilyFromThePlatformBridge(string host, string address, AddressFamily family)
    {
        Assert.Equal(new HostMapping(address, family), VornMain.MapHost(host));
    }
}
