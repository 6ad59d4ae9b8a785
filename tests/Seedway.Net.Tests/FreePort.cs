using System.Net;
using System.Net.Sockets;

namespace Seedway.Net.Tests;

internal static class FreePort
{
    /// <summary>A loopback UDP port nobody listens on right now.</summary>
    public static int Udp()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
