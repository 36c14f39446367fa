using Lumo.App.Platform;

namespace Lumo.Fixtures.App;

/// <summary>Telephony as a test scripts it: the IMEI per slot (a function may throw as a phone without permission does) and secure settings.</summary>
public sealed class ScriptedTelephony(Func<int, string?> imei, Func<string, string?>? secure = null) : IDeviceBridge
{
    public string? GetImei(int slot) => imei(slot);
    public string? GetSecureString(string name) => secure?.Invoke(name);
}
