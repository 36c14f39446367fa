using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>
/// The rating of a service that ended, shown to the user in the chat page. Closing it, submitted or
/// not, ends the pending rating for good; a refused submission keeps it open with its choices.
/// </summary>
public sealed class ChatEvaluateWindow : SecondaryWindow
{
    public const string Lit = "#F8E06E", Unlit = "#EBEBEB";
    public const string SubmittedTip = "提交成功";
    public const string FailedTip = "提交失败，请稍后重试";
    public const int MaxLength = 200;

    public RectTransform? stars;
    public SceneObject? btnsure;
    public Text? texLimit;
    public InputField? inputField;

    [System.NonSerialized] public int star = 5;
    [System.NonSerialized] private bool sending;

    private static GrdChatManager Hub => GrdChatManager.Instance;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (stars)
            for (var i = 0; i < stars!.childCount; i++)
            {
                var index = i + 1;
                PyxoEventListener.Get(stars.GetChild(i).gameObject)!.onClick = _ => OnBtnStar(index);
            }
        if (btnsure) PyxoEventListener.Get(btnsure)!.onClick = _ => OnBtnSure();
        if (inputField) inputField!.onValueChanged.AddListener(OnInputValueChanged);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        star = 5;
        sending = false;
        SetUI();
    }

    public void SetUI()
    {
        if (HotFix()) return;
        if (inputField) inputField!.text = "";
        OnInputValueChanged("");
        SetStar(stars ? stars!.childCount : 0);
    }

    public void SetStar(int light)
    {
        if (HotFix([light])) return;
        if (!stars) return;
        for (var i = 0; i < stars!.childCount; i++)
            if (stars.GetChild(i).GetComponent<Graphic>() is { } g) g.color = RuntimeTool.TryParseHtmlString(i < light ? Lit : Unlit);
    }

    public void OnBtnStar(int index)
    {
        if (HotFix([index])) return;
        star = index;
        SetStar(index);
    }

    public void OnInputValueChanged(string text)
    {
        if (HotFix([text])) return;
        if (texLimit) texLimit!.text = (text ?? "").Length.ToString(CultureInfo.InvariantCulture) + "/" + MaxLength.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Sends the rating and waits for the answer: taken closes with the thanks, refused keeps the window.</summary>
    public void OnBtnSure()
    {
        if (HotFix()) return;
        if (sending) return;
        sending = true;
        Hub.ReportGuardianOrderFeedback(star, inputField ? inputField!.text : "", ok =>
        {
            sending = false;
            if (!this || !gameObject.activeSelf) return;
            if (!ok)
            {
                // An id that was no order number is already gone: nothing is left to rate.
                if (string.IsNullOrEmpty(Hub.evaluateId)) Close();
                else Tip(FailedTip);
                return;
            }
            Close();
            Tip(SubmittedTip);
        });
    }

    private static void Tip(string text) => TipManager.Instance.OpenTip(TipType.SimpleTip, text, 0, null, null, "200000010", "200000012");

    public override void Close()
    {
        if (HotFix()) return;
        if (IsClosing) return;
        base.Close();
        var hub = Hub;
        hub.evaluateId = "";
        var peer = hub.userSimpleData?.AccId ?? hub.orderGrdAccId;
        if (!string.IsNullOrEmpty(peer)) hub.SetCacheVaule([1], [""], peer);
    }
}
