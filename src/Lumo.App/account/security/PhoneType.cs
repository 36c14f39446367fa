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
