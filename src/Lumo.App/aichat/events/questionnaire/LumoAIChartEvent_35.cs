using System.Globalization;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>35: a score from 0 to 100, kept only as the user's answer.</summary>
public sealed class LumoAIChartEvent_35 : LumoAIChartEventBase
{
    public const string InputTip = "填分数", RangeTip = "请输入0~100的分数";

    public LumoAIOptionInput? m_InputOption;

    public override void Execute(Action<LumoAIStepData>? action)
    {
        base.Execute(action);
        m_InputOption = CreateInputPanel(InputTip, InputField.ContentType.IntegerNumber, CheckStr, _ => InvokeEventAction(stepData));
    }

    /// <summary>The send check: a whole number from 0 to 100; an empty text is refused without a word.</summary>
    public bool CheckStr()
    {
        if (HotFixFor(0) is { } hf) return InvokeHotFix(hf, []) is true;
        var text = (m_InputOption ? m_InputOption!.stepData?.uiShowDes : null) ?? (m_InputOption ? m_InputOption!.inputText?.text : null) ?? "";
        return CheckStr(text);
    }

    /// <summary>The check of one text.</summary>
    public static bool CheckStr(string text)
    {
        if (text.Length == 0) return false;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score) && score is >= 0 and <= 100) return true;
        TipManager.Instance.OpenTip(TipType.SimpleTip, RangeTip, 0, null, null, "200000010", "200000012");
        return false;
    }
}
