/*
 * Checks that a host written with colons is classed as IPv6 and the others, a host name included,
 * as IPv4, both in the "host&&family" text and in the out parameters, where the host comes back
 * unchanged.
 */
using System.Net.Sockets;

namespace Zorva.Tests.Net;

public sealed class IPv6SupportMidlewareTests
{
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1&&ipv4", AddressFamily.InterNetwork)]
    [InlineData("game.example.test", "game.example.test&&ipv4", AddressFamily.InterNetwork)]
    [InlineData("::1", "::1&&ipv6", AddressFamily.InterNetworkV6)]
    [InlineData("fe80::1", "fe80::1&&ipv6", AddressFamily.InterNetworkV6)]
    public void The_family_follows_the_address_form(string host, string answer, AddressFamily family)
    {
        Assert.Equal(answer, IPv6SupportMidleware.GetIPv6(host, "8001"));
        IPv6SupportMidleware.getIPType(host, "8001", out var newHost, out var chosen);
        Assert.Equal(host, newHost);
        Assert.Equal(family, chosen);
    }
}
