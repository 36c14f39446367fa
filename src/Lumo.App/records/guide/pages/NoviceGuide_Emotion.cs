using Lumo.App.UI;

namespace Lumo.App.Records;

/// <summary>A single-choice question the persona comments on; its answer is not sent.</summary>
public class NoviceGuide_Emotion : NoviceGuideBase
{
    [NonSerialized] public ToggleChange? curToggle;

    public override void ToggleClick(bool isOn, int index)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [isOn, index]); return; }
        base.ToggleClick(isOn, index);
        Choose(ref curToggle, index);
    }

    public override void Next()
    {
        if (HotFix()) return;
        if (!curToggle) return;
        base.Next();
    }
}
