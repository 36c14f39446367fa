namespace Lumo.App.Account;

/// <summary>The current user's record; its profile, VIP, quota and guardian fields come with the current-user model.</summary>
public sealed class UserInfoData
{
}
