using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>The daily limited-time offer: once per day after login, never on the day of registration.</summary>
public sealed class MainActivityMgr : HotFixBase
{
    public const string KeySuffix = "_Activity_NoVIP";

    public static MainActivityMgr Instance => HostRuntime.Current.GetService(static _ => new MainActivityMgr());

    private MainActivityMgr() { }

    /// <summary>The daily-offer key of the current user.</summary>
    public string? saveVip_Key;

    /// <summary>The key of the current user, derived again when another user has logged in since.</summary>
    public string SaveVipKey()
    {
        var key = UserInfoModel.UserId + KeySuffix;
        if (saveVip_Key != key) saveVip_Key = key;
        return saveVip_Key;
    }

    public void OpenNode(ActivityPanelType activityPanelType)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [activityPanelType]); return; }
        if (activityPanelType != ActivityPanelType.Vip) return;
        var stored = Preferences.GetString(SaveVipKey(), "");
        var now = HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds();
        if (!string.IsNullOrEmpty(stored))
        {
            var end = stored.Split('_')[0];
            if (long.TryParse(end, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shownUntil) && now < shownUntil) return;
        }
        if (IsSameDay(UserInfoModel.CreateTime, now)) return;
        MainActivityNode.OpenNode(0);
    }

    /// <summary>Whether two Unix ms times fall on the same UTC date.</summary>
    public bool IsSameDay(long timestamp1, long timestamp2) =>
        DateTimeOffset.FromUnixTimeMilliseconds(timestamp1).UtcDateTime.Date == DateTimeOffset.FromUnixTimeMilliseconds(timestamp2).UtcDateTime.Date;
}
