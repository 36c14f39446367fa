namespace Lumo.App.Account;

/// <summary>The phone page's mode.</summary>
public enum PhoneType
{
    /// <summary>No number bound: bind a first one.</summary>
    NoBind = 0,
    /// <summary>Changing the number: verify the old one first.</summary>
    ReBindPhone = 1,
    /// <summary>Changing the number: enter the new one.</summary>
    NewBindPhone = 2,
}

/// <summary>Which layer of the account-and-security screen is open (the back key follows it).</summary>
public enum CurSettingStatus
{
    Default = 0,
    /// <summary>The deletion notice.</summary>
    LogoutId = 1,
    /// <summary>The statement panel over the notice.</summary>
    ConfirmLogoutId = 2,
}
