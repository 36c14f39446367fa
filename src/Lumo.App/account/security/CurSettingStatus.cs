namespace Lumo.App.Account;

/// <summary>Which layer of the account-and-security screen is open (the back key follows it).</summary>
public enum CurSettingStatus
{
    Default = 0,
    /// <summary>The deletion notice.</summary>
    LogoutId = 1,
    /// <summary>The statement panel over the notice.</summary>
    ConfirmLogoutId = 2,
}
