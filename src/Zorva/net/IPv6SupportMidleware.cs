using System.Net;
using System.Net.Sockets;

namespace Zorva;

/// <summary>Chooses the address family before connecting.</summary>
public class IPv6SupportMidleware
{
    /// <summary>
    /// The address to use and its family as "address&amp;&amp;family". On the desktop no network
    /// is asked: an IPv6 literal answers "ipv6", anything else "ipv4".
    /// </summary>
    public static string GetIPv6(string mHost, string mPort)
    {
        if (IPAddress.TryParse(mHost, out var address) && address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            return mHost + "&&ipv6";
        }
        return mHost + "&&ipv4";
    }

    public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        mIPType = AddressFamily.InterNetwork;
        newServerIp = serverIp;
        var answer = GetIPv6(serverIp, serverPorts);
        if (string.IsNullOrEmpty(answer))
        {
            return;
        }
        var parts = answer.Split("&&");
        if (parts.Length >= 2 && parts[1] == "ipv6")
        {
            newServerIp = parts[0];
            mIPType = AddressFamily.InterNetworkV6;
        }
    }
}
