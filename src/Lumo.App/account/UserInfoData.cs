using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>The current user's record; its profile, quota and guardian fields come with the current-user model.</summary>
public sealed class UserInfoData
{
    public Sprite? avatar;
    public bool isVip;
}
