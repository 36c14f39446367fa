using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>
/// The current user as far as logging and uploads need it: the ids that name uploaded objects and the
/// logged-in flag. The login sets them; the rest of the current-user model comes with the account screens.
/// </summary>
public sealed class UserInfoModel
{
    private UserInfoModel() { }

    // The user of the running host: two hosts side by side are two users.
    private sealed class HostState
    {
        public string userId = "", displayId = "";
        public bool logining;
    }

    private static HostState State => HostRuntime.Current.GetService(static _ => new HostState());

    /// <summary>The model of the running host.</summary>
    public static UserInfoModel Instance => HostRuntime.Current.GetService(static _ => new UserInfoModel());

    /// <summary>The current record; null until a user's record is set.</summary>
    public UserInfoData? data;

    public static bool IsVip => Instance.data?.isVip ?? false;

    /// <summary>The current user's head picture, once loaded.</summary>
    public static Sprite? HeadIcon => Instance.data?.avatar;

    /// <summary>The current user's id; empty before a user is set.</summary>
    public static string UserId { get => State.userId; set => State.userId = value; }

    /// <summary>The current user's public number; empty before a user is set.</summary>
    public static string DisplayId { get => State.displayId; set => State.displayId = value; }

    /// <summary>True after a successful login reply, false after an expired token or a logout.</summary>
    public static bool logining { get => State.logining; set => State.logining = value; }
}
