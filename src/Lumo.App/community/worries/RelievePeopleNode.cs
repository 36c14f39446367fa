/*
 * Shows a worry's text and sends the user's answer to it. OpenNode stores the worry before opening
 * the page, RefreshView reads it back for display, and Send takes its id from there. While typing,
 * the input is filtered to drop surrogates. The isSending flag admits one request at a time, and
 * Open clears it.
 */
using System.Text;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>Writing an answer to a worry: its text above, the answer below; a refused answer keeps its text.</summary>
public sealed class RelievePeopleNode : Node
{
    public const int MinLength = 5;
    public const string TooShortTip = "再多写些内容吧！";
    public const string FailedTip = "发布失败了请保存文本再试一次吧！";

    // The worry being answered stays after the page closes (per host).
    private sealed class Kept
    {
        public WorriesProblem? data;
    }

    /// <summary>
    /// Kept in a host service instead of the page, so the getter and setter reach one shared
    /// object, created on first use.
    /// </summary>
    public static WorriesProblem? data
    {
        get => HostRuntime.Current.GetService(static _ => new Kept()).data;
        set => HostRuntime.Current.GetService(static _ => new Kept()).data = value;
    }

    public SceneObject? sendBtn;
    public Text? contentTxt;
    public InputField? input;
    [NonSerialized] public bool isSending;

    public static void OpenNode(WorriesProblem? problem)
    {
        data = problem;
        NodeManager.OpenNode<RelievePeopleNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (contentTxt) contentTxt!.supportRichText = false;
        if (sendBtn) PyxoEventListener.Get(sendBtn!)!.onClick = _ => Send();
        if (input) input!.onValueChanged.AddListener(OnInputHalder);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        isSending = false;
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        if (contentTxt) contentTxt!.text = data?.Content ?? "";
    }

    /// <summary>Drops everything outside the basic plane (emoji among it) as it is typed.</summary>
    public void OnInputHalder(string text)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [text]); return; }
        var kept = WithoutSurrogates(text);
        // Writing back just when something was dropped ends the cycle: a change event for the
        // filtered text finds nothing left to remove.
        if (input && kept != text) input!.text = kept;
    }

    /// <summary>
    /// Both halves of a surrogate pair go: "a", one emoji and "b" are four chars and become "ab".
    /// Null gives an empty string.
    /// </summary>
    public static string WithoutSurrogates(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var b = new StringBuilder(text.Length);
        foreach (var c in text)
            if (!char.IsSurrogate(c)) b.Append(c);
        return b.ToString();
    }

    public void Send()
    {
        if (HotFix()) return;
        var text = input ? input!.text : "";
        if (isSending || RuntimeTool.IsIllicitContent(text)) return;
        // Length counts UTF-16 units, blanks included: four are refused, five pass. A missing
        // input field counts as empty text.
        if (text.Length < MinLength)
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, TooShortTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return;
        }
        isSending = true;
        MessageProcessor.Instance.RequestAnswerPut(data?.ProblemId ?? 0, text, ok =>
        {
            if (ok)
            {
                // Listeners hear of the answer even if the page is gone by now. On success
                // isSending stays set until the next Open, so a closing page can't send again.
                RavOdiManger.Instance.InvokeAnswerAction();
                if (this) Close();
                return;
            }
            TipManager.Instance.OpenTip(TipType.SimpleTip, FailedTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            if (this) isSending = false;
        });
    }
}
