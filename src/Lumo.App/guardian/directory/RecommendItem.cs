using System.Collections;
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>A user the server recommends to a guardian, with the greet button; greetings are budgeted per day.</summary>
public sealed class RecommendItem : HotFixBaseInheritMono
{
    public const string LimitTip = "当日打招呼已达上限";

    [NonSerialized] public RecommendedUser? data;
    public RawImage? imgHead;
    public Text? texName;
    public Text? texIntro;
    public Text? texReason;
    public SceneObject? imgboy;
    public SceneObject? imggirl;
    public SceneObject? btnHello;
    public SceneObject? imgHelloed;

    /// <summary>The greeted users as read when the row was filled.</summary>
    [NonSerialized] public string greetUsers = "";
    [NonSerialized] public Texture2D? headTexture;

    protected override void OnCreated()
    {
        if (btnHello) PyxoEventListener.Get(btnHello)!.onClick = _ => OnBtnHello();
    }

    public void Show()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        if (data is not { } d) return;
        var guardianId = UserInfoModel.GuardianInfo.GuardianId;
        greetUsers = Preferences.GetString(GreetBudget.UsersKey(guardianId));
        headTexture = null;
        if (!string.IsNullOrEmpty(d.Avatar))
        {
            var asked = d;
            MiscUtils.DownloadTextureOrGetLocal(d.Avatar, t =>
            {
                if (!this || !ReferenceEquals(data, asked)) return;
                headTexture = t;
                if (imgHead) { imgHead!.texture = t; imgHead.color = Color.white; }
            }, null, -1);
        }
        if (texName) texName!.text = d.NickName;
        if (imgboy) imgboy!.SetActive(d.Sex == Sex.Male);
        if (imggirl) imggirl!.SetActive(d.Sex == Sex.Female);
        if (texIntro) texIntro!.text = IntroLine(d.Age, d.Tag);
        if (texReason) texReason!.text = d.RecommendReason;
        var greeted = GreetBudget.IsGreeted(greetUsers, d.UserId);
        if (btnHello) btnHello!.SetActive(!greeted);
        if (imgHelloed) imgHelloed!.SetActive(greeted);
    }

    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }

    /// <summary>"22岁  |  倾听"; either part alone when the other is empty.</summary>
    public static string IntroLine(string? age, string? tag)
    {
        age ??= "";
        if (string.IsNullOrEmpty(tag)) return age;
        return age.Length == 0 ? tag : age + "  |  " + tag;
    }

    public void OnBtnHello()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        var guardianId = UserInfoModel.GuardianInfo.GuardianId;
        var left = GreetBudget.LeftToday(guardianId);
        if (left <= 0)
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, LimitTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return;
        }
        var sayHi = UserInfoModel.GuardianInfo.SayHi ?? "";
        var user = new UserSimpleData { Id = d.UserId, AccId = d.AccId, UserName = d.NickName, Avatar = d.Avatar, AvatarTexture = headTexture };
        // Without a greeting there is nothing to send, so nothing is spent either.
        if (sayHi.Length == 0)
        {
            GrdChatManager.Instance.OpenChatNode(user, null);
            return;
        }
        GrdChatManager.Instance.OpenChatNode(user, () => GrdChatManager.Instance.SendTextMessage(sayHi, 0, "", true));
        GreetBudget.Spend(guardianId, d.UserId, left);
        if (Main.Instance is { } main && main) main.StartRoutine(ShowGreeted(d));
    }

    private IEnumerator ShowGreeted(RecommendedUser greeted)
    {
        yield return WaitForUtils.WaitForSecond(1);
        if (!this || !ReferenceEquals(data, greeted)) yield break;
        if (btnHello) btnHello!.SetActive(false);
        if (imgHelloed) imgHelloed!.SetActive(true);
    }
}

/// <summary>
/// A guardian's daily greeting budget and the users greeted so far, in the device's preferences.
/// The day is the server's date as "yyyy-MM-dd"; greeted ids are kept ','-separated.
/// </summary>
public static class GreetBudget
{
    public const int PerDay = 10;

    public static string NumKey(long guardianId) => guardianId.ToString(CultureInfo.InvariantCulture) + "_TodayGreetNum";
    public static string UsersKey(long guardianId) => guardianId.ToString(CultureInfo.InvariantCulture) + "_GreetUsers";

    public static string DayText(DateTime serverDate) => serverDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Today => DayText(ServerTimeManager.Instance.Today);

    /// <summary>Starts a fresh day's budget when the stored one is not today's.</summary>
    public static void ResetIfNewDay(long guardianId) => ResetIfNewDay(guardianId, Today);

    public static void ResetIfNewDay(long guardianId, string today)
    {
        var stored = Preferences.GetString(NumKey(guardianId));
        var cut = stored.IndexOf('_', StringComparison.Ordinal);
        var day = cut < 0 ? stored : stored[..cut];
        if (day != today) Preferences.SetString(NumKey(guardianId), today + "_" + PerDay.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Greetings left today; a missing, malformed or other day's value counts as a full day.</summary>
    public static int LeftToday(long guardianId) => LeftToday(guardianId, Today);

    public static int LeftToday(long guardianId, string today)
    {
        var parts = Preferences.GetString(NumKey(guardianId)).Split('_');
        if (parts.Length != 2 || parts[0] != today) return PerDay;
        return int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var left) && left <= PerDay ? left : PerDay;
    }

    public static bool IsGreeted(string greetUsers, long userId)
    {
        var id = userId.ToString(CultureInfo.InvariantCulture);
        foreach (var piece in greetUsers.Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (piece == id) return true;
        return false;
    }

    /// <summary>Records one greeting: the user joins the greeted list as stored now, and today's count drops by one.</summary>
    public static void Spend(long guardianId, long userId, int left) => Spend(guardianId, userId, left, Today);

    public static void Spend(long guardianId, long userId, int left, string today)
    {
        var users = Preferences.GetString(UsersKey(guardianId));
        var id = userId.ToString(CultureInfo.InvariantCulture);
        Preferences.SetString(UsersKey(guardianId), users.Length == 0 ? id : users + "," + id);
        Preferences.SetString(NumKey(guardianId), today + "_" + (left - 1).ToString(CultureInfo.InvariantCulture));
    }
}
