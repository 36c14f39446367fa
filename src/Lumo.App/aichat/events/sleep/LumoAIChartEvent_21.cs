using System.Globalization;

namespace Lumo.App.AIChat;

/// <summary>
/// 21: the sleep-aid menu. Each option hands the user to an entrance (or the count-sheep event),
/// then good night, and a minute later the question whether sleep came.
/// </summary>
public sealed class LumoAIChartEvent_21 : LumoAIChartEventBase
{
    public const string Menu = "冥想/白噪音/呼吸/视频/故事/数羊";
    public const string GoodNightText = "晚安";
    public const string FollowUp = "还是睡不着/晚安", StillAwake = "还是睡不着";
    public const string TryOther = "没事儿，试试其它的办法吧";
    public const float FollowUpDelay = 60f;

    private int stepId;

    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        stepId = stepData.stepId;
        Loop(action);
    }

    public void Loop(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        CreateSingleSelectPanel(Menu, answer =>
        {
            // The fields are the script row's, not the answer record's.
            var row = Engine.GetStepDataForId(stepId);
            if (row is null)
            {
                ScriptError("找不到环节" + stepId.ToString(CultureInfo.InvariantCulture));
                return;
            }
            var options = Menu.Split('/');
            if (!TrySplit(row.resultDes, '_', options.Length, out var fields)) return;
            var index = Math.Max(0, Array.IndexOf(options, answer.uiShowDes));
            var parts = fields[index].Split('/');
            if (index == options.Length - 1)
            {
                if (!TryParseId(parts[0], out var eventId)) return;
                ExctureEvent(eventId, fields[index], _ => GoodNight(action));
                return;
            }
            if (parts.Length < 2)
            {
                ScriptError("入口没有可选的内容：" + fields[index]);
                return;
            }
            var drawn = parts[Engine.random.Next(1, parts.Length)];
            CreateEterncteItem(parts[0] + "/" + drawn, -1, () => GoodNight(action));
        });
    }

    public void GoodNight(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        // Delay drops the question when the chat closed (or reopened) meanwhile.
        CreateTextItem(GoodNightText, () => Delay(FollowUpDelay, () =>
            CreateSingleSelectPanel(FollowUp, answer =>
            {
                if (answer.uiShowDes == StillAwake) CreateTextItem(TryOther, () => Loop(action));
                else action?.Invoke(stepData);
            })));
    }
}
