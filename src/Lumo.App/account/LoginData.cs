using Protocol;

namespace Lumo.App.Account;

/// <summary>The login kept on the device (preference "loginData").</summary>
public sealed class LoginData
{
    /// <summary>True when the record was read from the preference store (set on every read).</summary>
    public bool isCache;

    /// <summary>The login token every envelope carries; empty after log-out.</summary>
    public string? token;

    public LoginType loginType = LoginType.LoginByGuest;

    /// <summary>Unix ms (UTC) of the last successful login; 0 after log-out.</summary>
    public long loginTime;

    public string? phoneNumber;
    public string? lastLoginDeviceCode;
}
