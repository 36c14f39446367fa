using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Lumo.App.Platform;

/// <summary>One network interface: its description, hardware address bytes and unicast addresses, as the system lists them.</summary>
public sealed record NetInterface(string Description, byte[] HardwareAddress, IReadOnlyList<IPAddress> UnicastAddresses);

public interface INetworkInterfaceSource
{
    bool SupportsIPv6 { get; }
    /// <summary>The interfaces in the order the system lists them.</summary>
    IReadOnlyList<NetInterface> GetInterfaces();
}

/// <summary>The running system's interfaces.</summary>
internal sealed class SystemNetworkInterfaces : INetworkInterfaceSource
{
    public bool SupportsIPv6 => Socket.OSSupportsIPv6;

    public IReadOnlyList<NetInterface> GetInterfaces()
    {
        NetworkInterface[] all;
        try { all = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return []; }
        var list = new List<NetInterface>(all.Length);
        foreach (var n in all)
        {
            byte[] mac;
            IPAddress[] addresses;
            try
            {
                mac = n.GetPhysicalAddress().GetAddressBytes();
                addresses = n.GetIPProperties().UnicastAddresses.Select(a => a.Address).ToArray();
            }
            catch (NetworkInformationException) { continue; }
            list.Add(new NetInterface(n.Description, mac, addresses));
        }
        return list;
    }
}
