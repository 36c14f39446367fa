namespace Lumo.App.Platform;

/// <summary>The phone's telephony identifiers and secure settings, reached through the platform bridge.</summary>
public interface IDeviceBridge
{
    /// <summary>The IMEI of a SIM slot, or null when the slot has none; throws when telephony cannot be asked (no permission, no telephony).</summary>
    string? GetImei(int slot);

    /// <summary>A secure setting by name ("android_id"), or null.</summary>
    string? GetSecureString(string name);
}
