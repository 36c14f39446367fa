using Lumo.App.UI;
using Protocol;

namespace Lumo.App.Records;

/// <summary>The current-status question: the last chosen option's caption is the status.</summary>
public class NoviceGuide_Status : NoviceGuideBase
{
    [NonSerialized] public ToggleChange? curToggle;

    public override void ToggleClick(bool isOn, int index)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [isOn, index]); return; }
        currentStatus.Clear();
        if (index >= 0 && index < togs.Count) currentStatus.Append(Caption(togs[index]));
        base.ToggleClick(isOn, index);
        Choose(ref curToggle, index);
    }

    public override void Next()
    {
        if (HotFix()) return;
        if (!curToggle) return;
        // Handed over before moving on: the page after may be the one that sends the answers.
        if (node) node!.SetUserInfo("", currentStatus.ToString(), "", Sex.Default);
        base.Next();
    }
}
