using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Commerce;

/// <summary>The redeem-code page: a code of at least 4 characters is exchanged for what the server grants.</summary>
public sealed class CDKNode : Node
{
    public const string TooShortTextId = "24041040";
    public const string DoneText = "兑换完成";
    public const string FailedText = "兑换失败";

    public InputField? cdkInput;
    public SceneObject? btnExchange;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnExchange) PyxoEventListener.Get(btnExchange)!.onClick = _ => Exchange();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
    }

    [NonSerialized] public bool exchanging;

    public void Exchange()
    {
        if (HotFix()) return;
        var code = cdkInput ? cdkInput!.text ?? "" : "";
        if (code.Length < 4)
        {
            Tip(MultilingualManager.GetTextDescribeFromId(TooShortTextId));
            return;
        }
        // One request at a time: a second tap would spend the same code twice and be refused after the first.
        if (exchanging) return;
        exchanging = true;
        MessageProcessor.Instance.RequestCdkActivate(code, answer =>
        {
            exchanging = false;
            // A refused code comes back inside a good envelope: its own result and code tell.
            if (!answer.Result)
            {
                if ((int)answer.ErrorCode == 1000) Tip(FailedText);
                else RuntimeTool.AnalyisErrorCode((int)answer.ErrorCode);
                return;
            }
            Tip(DoneText);
            GlobalActionManager.Instance.InvokeCdkActiveAction(answer.CdkType, answer.Parameter ?? "");
        }, () => exchanging = false);
    }

    private static void Tip(string text) =>
        TipManager.Instance.OpenTip(TipType.SimpleTip, text, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
}
