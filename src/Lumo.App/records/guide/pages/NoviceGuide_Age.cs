using Lumo.App.UI;
using Protocol;

namespace Lumo.App.Records;

/// <summary>The age question: the chosen option's caption is the age section.</summary>
public class NoviceGuide_Age : NoviceGuideBase
{
    [NonSerialized] public string userAgeSection = "";
    [NonSerialized] public ToggleChange? curToggle;

    public override void ToggleClick(bool isOn, int index)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [isOn, index]); return; }
        if (index >= 0 && index < togs.Count) userAgeSection = Caption(togs[index]);
        base.ToggleClick(isOn, index);
        Choose(ref curToggle, index);
    }

    public override void Next()
    {
        if (HotFix()) return;
        if (!curToggle) return;
        // Handed over before moving on: the page after may be the one that sends the answers.
        if (node) node!.SetUserInfo(userAgeSection, "", "", Sex.Default);
        base.Next();
    }
}
