namespace Lumo.App.AIChat;

/// <summary>The age section from the chosen answer, saved to the profile.</summary>
public sealed class LumoAIChartEvent_4 : LumoAIChartEventBase
{
    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        var section = stepData.uiShowDes;
        ChartProfile.Update(d => d.userAgeSection = section, WhileLive<bool>(_ => action?.Invoke(stepData)));
    }
}
