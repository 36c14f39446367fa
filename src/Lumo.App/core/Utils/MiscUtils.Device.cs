using System.Net.Sockets;
using Lumo.App.Platform;

namespace Lumo.App.Core;

// Device identifiers sent in the phone and user reports.
public static partial class MiscUtils
{
    /// <summary>The first hardware address that is not empty (or that of "en0"); else the last interface's; "" without interfaces.</summary>
    public static string GetDeviceMacAddress()
    {
        var address = "";
        foreach (var n in PlatformBridges.Network.GetInterfaces())
        {
            address = Convert.ToHexString(n.HardwareAddress);
            if (n.Description == "en0" || address.Length > 0) break;
        }
        return address;
    }

    /// <summary>The IMEI of slot 0, and "," + that of slot 1 when there is one; "" when telephony cannot be asked.</summary>
    public static string GetDeviceIMEI_IDFA()
    {
        var bridge = PlatformBridges.Device;
        if (bridge is null) return "";
        try
        {
            var first = bridge.GetImei(0) ?? "";
            var second = bridge.GetImei(1);
            return string.IsNullOrEmpty(second) ? first : first + "," + second;
        }
        catch (Exception e) when (e is InvalidOperationException or UnauthorizedAccessException or NotSupportedException)
        {
            return "";
        }
    }

    /// <summary>The secure setting "android_id" ("" without a bridge).</summary>
    public static string GetAndroidId() => PlatformBridges.Device?.GetSecureString("android_id") ?? "";

    /// <summary>The last unicast address of the family (1 IPv4, 2 IPv6) over all interfaces; "" when none; null for IPv6 on a system without it.</summary>
    public static string? GetIP(int addressType)
    {
        var network = PlatformBridges.Network;
        if (addressType == 2 && !network.SupportsIPv6) return null;
        var family = addressType == 2 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        var result = "";
        foreach (var n in network.GetInterfaces())
            foreach (var a in n.UnicastAddresses)
                if (a.AddressFamily == family) result = a.ToString();
        return result;
    }
}
