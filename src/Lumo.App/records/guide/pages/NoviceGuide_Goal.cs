using Protocol;

namespace Lumo.App.Records;

/// <summary>The goals question: the picked captions, in picking order, joined by ";".</summary>
public class NoviceGuide_Goal : NoviceGuideToggleBase
{
    [NonSerialized] public List<string> strs = new();

    public override void Next()
    {
        if (HotFix()) return;
        if (curSelects.Count == 0) return;
        userTarget.Clear();
        userTarget.Append(string.Join(";", strs));
        // Handed over before moving on: the page after may be the one that sends the answers.
        if (node) node!.SetUserInfo("", "", userTarget.ToString(), Sex.Default);
        base.Next();
    }

    public override void OnAdd(NoviceGuide_Goal_Toggle toggle, int index)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [toggle, index]); return; }
        base.OnAdd(toggle, index);
        KeepCaptions(strs);
    }

    public override void OnRemove(NoviceGuide_Goal_Toggle toggle, int index)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [toggle, index]); return; }
        base.OnRemove(toggle, index);
        KeepCaptions(strs);
    }
}
