/*
 * Fills one row with a recommended user and lets the guardian greet that user. The caller sets
 * data and then calls Show, which draws the row and checks the stored list of greeted users to
 * pick the button or the greeted mark. A click runs OnBtnHello, which asks GreetBudget what is
 * left today, opens the chat with the guardian's greeting and records the spending. Work that
 * finishes later compares data by reference with the user it began for, because the row may hold
 * another one by then.
 */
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
    /// <summary>
    /// Null until the picture has loaded. OnBtnHello passes on whatever is here at the click, so
    /// the chat may open without a texture.
    /// </summary>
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
                // The download can end after the row was destroyed or given another user; without
                // this check the earlier user's face would land on the new one's row.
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
        // A null age counts as empty, so with both parts missing the result is "" and not null.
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
        // The limit is checked before the greeting text, so with nothing left the chat doesn't
        // open even for a guardian who has no greeting.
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
        // The routine is started on Main and not on this row, so ShowGreeted itself must check
        // after its wait that the row still exists and still shows this user.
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
