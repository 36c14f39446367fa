using Lumo.App.Core;

namespace Lumo.App.AIChat;

/// <summary>
/// A bubble's content. Contract: <see cref="Init"/> once after creation; <see cref="SetData"/> after it
/// (and again for every later piece of a streamed bubble) stores the step and computes
/// <see cref="height"/>; <see cref="Open"/> shows it and calls <see cref="action"/> exactly once, true when
/// shown or false to have the row dropped; <see cref="height"/> read after that is the row's height.
/// </summary>
public class LumoAIChartResultBase : HotFixBaseInheritMono
{
    [NonSerialized] public LumoAIStepData? stepData;
    [NonSerialized] public LumoAIChartItemBase? row;
    public float width;
    public float height;
    [NonSerialized] public Action<bool>? action;

    public virtual void Init()
    {
        if (HotFix()) return;
    }

    public virtual void SetData(LumoAIStepData stepData, bool isReceiveEnd, bool isCanTTS)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [stepData, isReceiveEnd, isCanTTS]); return; }
        this.stepData = stepData;
    }

    public virtual void Open()
    {
        if (HotFix()) return;
    }

    /// <summary>Answers once; a second answer for the same open is ignored.</summary>
    protected void Answer(bool shown)
    {
        var done = action;
        action = null;
        done?.Invoke(shown);
    }
}
