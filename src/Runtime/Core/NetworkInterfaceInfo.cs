using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Core;

/// <summary>What the address queries read of one network interface, in the order the system lists them.</summary>
/// <param name="Description">The system's description of the interface.</param>
/// <param name="HardwareAddress">Hexadecimal digits without separators; empty when it has none.</param>
/// <param name="UnicastAddresses">Its unicast addresses, in the system's order.</param>
public sealed record NetworkInterfaceInfo(string Description, string HardwareAddress, IReadOnlyList<IPAddress> UnicastAddresses)
{
    /// <summary>The device's interfaces now; none when the system will not list them.</summary>
    public static IReadOnlyList<NetworkInterfaceInfo> ReadAll()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Select(From).ToList();
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }

    private static NetworkInterfaceInfo From(NetworkInterface nic)
    {
        IReadOnlyList<IPAddress> addresses;
        try
        {
            addresses = nic.GetIPProperties().UnicastAddresses.Select(a => a.Address).ToList();
        }
        catch (NetworkInformationException)
        {
            addresses = [];
        }

        return new NetworkInterfaceInfo(nic.Description, nic.GetPhysicalAddress().ToString(), addresses);
    }

    internal bool HasAddressOfKnownFamily(out IPAddress? address)
    {
        address = UnicastAddresses.FirstOrDefault(a =>
            a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6);
        return address is not null;
    }
}
