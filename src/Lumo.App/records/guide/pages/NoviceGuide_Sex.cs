using Lumo.App.UI;
using Protocol;

namespace Lumo.App.Records;

/// <summary>The sex question: the first option is female, any other male.</summary>
public class NoviceGuide_Sex : NoviceGuideBase
{
    [NonSerialized] public Sex sex = Sex.Female;
    [NonSerialized] public ToggleChange? curToggle;

    public override void ToggleClick(bool isOn, int index)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [isOn, index]); return; }
        sex = index == 0 ? Sex.Female : Sex.Male;
        base.ToggleClick(isOn, index);
        Choose(ref curToggle, index);
    }

    public override void Next()
    {
        if (HotFix()) return;
        if (!curToggle) return;
        // Handed over before moving on: the page after may be the one that sends the answers.
        if (node) node!.SetUserInfo("", "", "", sex);
        base.Next();
    }
}
