using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.Platform.Desktop;

/// <summary>
/// The desktop's answers to the telephony and secure-settings calls: no telephony (asking fails), and an
/// "android_id" of 16 hex digits taken from this installation's stable id.
/// </summary>
public sealed class DesktopDeviceBridge(DeviceServices device) : IDeviceBridge
{
    public string? GetImei(int slot) => throw new NotSupportedException("A desktop has no telephony.");

    public string? GetSecureString(string name) => name == "android_id" ? device.DeviceUniqueIdentifier[..16] : null;
}
