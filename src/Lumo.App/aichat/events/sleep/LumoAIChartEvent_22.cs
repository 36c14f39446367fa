using System.Globalization;
using System.Text;
using Lumo.App.Core;

namespace Lumo.App.AIChat;

/// <summary>22: the numbered sleep tips, answered by number until the user has had enough.</summary>
public sealed class LumoAIChartEvent_22 : LumoAIChartEventBase
{
    public const string Enough = "不想了解了", Fine = "好的";

    public string tip = "";
    public Dictionary<int, LumoAIContentData> datas = new();

    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        var parts = (stepData.resultDes ?? "").Split('/');
        tip = parts.Length > 1 ? parts[1] : "";
        // The pool is always the sleep tips, whatever table the step names.
        datas = Engine.GetSleepTipsDatas();
        var list = new StringBuilder();
        var counter = 1;
        foreach (var row in datas.Values)
            list.AppendFormat(CultureInfo.InvariantCulture, "{0}.{1}\n", counter++, Text(row.title));
        CreateTextItem(list.ToString(), () => CreateInput(action));
    }

    public void CreateInput(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        CreateInputPanel("", answer =>
        {
            var text = answer.uiShowDes ?? "";
            if (text == Enough)
            {
                CreateTextItem(Fine, () => action?.Invoke(stepData));
                return;
            }
            // A number is a row id; the list's counters match while the ids run 1, 2, 3 … in order.
            if (!RuntimeTool.IsInt(text) || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                || !datas.TryGetValue(id, out var row))
            {
                CreateInput(action);
                return;
            }
            CreateTextItem(Text(row.content1), () =>
            {
                if (tip.Length == 0) CreateInput(action);
                else CreateTextItem(Text(tip), () => CreateInput(action));
            });
        });
    }

    private static string Text(string? idOrText) =>
        string.IsNullOrEmpty(idOrText) ? "" : MultilingualManager.GetTextDescribeFromId(idOrText) is { Length: > 0 } t ? t : idOrText;
}
