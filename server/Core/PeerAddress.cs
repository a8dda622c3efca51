using System.Net;
using System.Net.Sockets;

namespace Server.Core;

/// <summary>
/// The peer address as the per-address limits count it: an IPv4 address as it stands (also when it arrives
/// mapped into IPv6), an IPv6 address by its /64 network, which one subscriber usually holds whole.
/// </summary>
public static class PeerAddress
{
    /// <summary>The key of the remote end; "unknown" without one.</summary>
    public static string Of(EndPoint? remote)
    {
        if (remote is not IPEndPoint { Address: var address })
        {
            return "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
