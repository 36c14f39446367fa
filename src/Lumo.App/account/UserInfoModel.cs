namespace Lumo.App.Account;

/// <summary>
/// The current user as far as logging and uploads need it: the ids that name uploaded objects and the
/// logged-in flag. The login sets them; the rest of the current-user model comes with the account screens.
/// </summary>
public sealed class UserInfoModel
{
    private UserInfoModel() { }

    /// <summary>The current user's id; empty before a user is set.</summary>
    public static string UserId { get; set; } = "";

    /// <summary>The current user's public number; empty before a user is set.</summary>
    public static string DisplayId { get; set; } = "";

    /// <summary>True after a successful login reply, false after an expired token or a logout.</summary>
    public static bool logining;
}
