namespace Lumo.App.AIChat;

/// <summary>Sex from the chosen answer, saved to the profile.</summary>
public sealed class LumoAIChartEvent_3 : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        var sex = ChartProfile.SexOf(stepData.uiShowDes);
        ChartProfile.Update(d => d.sex = sex, WhileLive<bool>(_ => action?.Invoke(stepData)));
    }
}
