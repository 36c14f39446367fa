using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Community;

/// <summary>
/// The reply pop-up of the detail page, addressed to one writer. The text and the window stay until the
/// server took the reply, so a failed send loses nothing; a second send waits for the first.
/// </summary>
public sealed class ReplyWindow : SecondaryWindow
{
    public const string TitlePrefix = "回复：";
    public const string FailedTip = "发布失败了请保存文本再试一次吧！";

    [NonSerialized] public AfterReliefNode? node;
    public SceneObject? btnSend;
    public InputField? input;
    public Text? titleText;
    [NonSerialized] public string toUser = "";
    /// <summary>Sends the text; the second argument hears whether the server took it.</summary>
    [NonSerialized] public Action<string, Action<bool>>? sendAction;
    [NonSerialized] public bool isSending;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (titleText) titleText!.supportRichText = false;
        if (btnSend) PyxoEventListener.Get(btnSend!)!.onClick = _ => Send();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (titleText) titleText!.text = TitlePrefix + toUser;
    }

    public void Send()
    {
        if (HotFix()) return;
        if (isSending) return;
        var text = input ? input!.text : "";
        if (RuntimeTool.IsIllicitContent(text)) return;
        if (sendAction is not { } send) return;
        isSending = true;
        send(text, ok =>
        {
            isSending = false;
            if (!this) return;
            if (!ok)
            {
                TipManager.Instance.OpenTip(TipType.SimpleTip, FailedTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
                return;
            }
            if (input) input!.text = "";
            Close();
        });
    }
}
