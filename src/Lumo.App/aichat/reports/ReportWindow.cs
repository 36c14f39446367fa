using System.Globalization;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.AIChat;

/// <summary>
/// The report window: each of the four reasons is sent as a chat feedback naming the screen and
/// the motif it was given on; the window closes once the server took it.
/// </summary>
public sealed class ReportWindow : SecondaryWindow
{
    public const string Submitted = "已提交，审核中", Failed = "提交失败，请稍后再试";
    public const string Attack = "人身攻击", Sex = "色情低俗", Fraud = "欺诈骗钱", None = "以上都不是";

    public SceneObject? btnAttack;
    public SceneObject? btnSex;
    public SceneObject? btnFraud;
    public SceneObject? btnNone;

    /// <summary>The screen the window is on, set by that screen.</summary>
    public string hostScreen = "";
    /// <summary>The motif shown on that screen.</summary>
    public int motifyId;
    private bool sending;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        Bind(btnAttack, Attack);
        Bind(btnSex, Sex);
        Bind(btnFraud, Fraud);
        Bind(btnNone, None);
    }

    public override void Open()
    {
        if (HotFix()) return;
        sending = false;
        base.Open();
    }

    private void Bind(SceneObject? button, string caption)
    {
        if (button) PyxoEventListener.Get(button!)!.onClick = _ => Report(caption);
    }

    /// <summary>Sends one reason; a second tap while it is on its way does nothing.</summary>
    public void Report(string caption)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [caption]); return; }
        if (sending) return;
        sending = true;
        var content = caption + " | " + hostScreen + " " + motifyId.ToString(CultureInfo.InvariantCulture);
        MessageProcessor.Instance.ReportFeedback(content, null, "", FeedbackType.ChatAiH5, ok =>
        {
            if (!this) return;
            sending = false;
            TipManager.Instance.OpenTip(TipType.SimpleTip, ok ? Submitted : Failed, 0, null, null, "200000010", "200000012");
            if (ok) Close();
        });
    }
}
