using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The rating card at the end of a script: stars and a comment, sent to the server. Only an
/// accepted rating marks the script rated today and closes the chat; a refused one keeps the card
/// with what the user entered.
/// </summary>
public sealed class LumoAIOptionFeedBack : SecondaryWindow
{
    public const string ThanksTip = "感谢反馈";
    public const string FailedTip = "提交失败，请稍后再试";
    public const float ReservedHeight = 600;

    [NonSerialized] public LumoAIScriptData? data;
    public LumoAIChartNode? node;
    public SceneObject? btnSubmit;
    public InputField? inputText;
    public Text? inptutValueText;
    public Text? numText;
    public int maxWordNum = 200;
    public List<ToggleChange> toggles = new();
    [NonSerialized] public int curStar;
    // One report at a time: a second tap while the first is on its way sends nothing.
    [NonSerialized] private bool submitting;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnSubmit) PyxoEventListener.Get(btnSubmit)!.onClick = _ => Submit();
        if (inputText)
        {
            inputText!.onValueChanged.AddListener(OnCommentChanged);
            inputText.characterLimit = maxWordNum;
        }
        for (var i = 0; i < toggles.Count; i++)
        {
            var star = i + 1;
            toggles[i].onValueChanged.AddListener(_ => SetStar(star));
        }
        OnCommentChanged(inputText ? inputText!.text : "");
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (node) node!.SetScrollBottom(ReservedHeight);
        submitting = false;
        SetStar(0);
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        if (node) node!.SetScrollBottom(0);
    }

    /// <summary>Lights stars 1 to <paramref name="star"/>; looks only, no toggle events.</summary>
    public void SetStar(int star)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [star]); return; }
        curStar = star;
        for (var i = 0; i < toggles.Count; i++) toggles[i].ChangeUI(i < star);
    }

    public void OnCommentChanged(string comment)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [comment]); return; }
        comment ??= "";
        if (numText) numText!.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", comment.Length, maxWordNum);
        if (inptutValueText) inptutValueText!.text = comment;
    }

    public void Submit()
    {
        if (HotFix()) return;
        if (data is null || submitting) return;
        var comment = inputText ? inputText!.text : "";
        if (RuntimeTool.IsIllicitContent(comment)) return;
        submitting = true;
        var script = data;
        MessageProcessor.Instance.ReportScriptStar(script, curStar, comment, ok =>
        {
            submitting = false;
            if (!ok)
            {
                TipManager.Instance.OpenTip(TipType.SimpleTip, FailedTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
                return;
            }
            TipManager.Instance.OpenTip(TipType.SimpleTip, ThanksTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            LumoAIManager.Instance.SetFeedBackCache(script);
            if (this) Close();
            if (node) node!.Close();
        });
    }
}
