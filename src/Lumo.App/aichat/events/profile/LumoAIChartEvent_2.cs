/*
 * Shows one greeting bubble with the nickname filled in, then continues the script.
 */
using Lumo.App.Account;
using Lumo.App.Core;

namespace Lumo.App.AIChat;

/// <summary>A greeting: the step's text formatted with the nickname.</summary>
public sealed class LumoAIChartEvent_2 : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        // ResultDes may be a text id or the greeting itself: without a text for it, the value is
        // used literally.
        var text = MultilingualManager.GetTextDescribeFromId(stepData.resultDes) ?? stepData.resultDes;
        string shown;
        // A stray brace in the text makes Format throw; the script error then replaces the
        // greeting.
        try { shown = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, UserInfoModel.NickName); }
        catch (FormatException)
        {
            ScriptError("问候语格式错误：" + text);
            return;
        }
        CreateTextItem(shown, () => action?.Invoke(stepData));
    }
}
