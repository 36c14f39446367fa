/*
 * Lets the page move on once at least one option is picked. OnAdd and OnRemove call the base first
 * and KeepCaptions after it, so the captions follow the changed selection; Next hands nothing to
 * the node.
 */
namespace Lumo.App.Records;

/// <summary>A multi-choice question the persona comments on; its answer is not sent.</summary>
public class NoviceGuide_Interest : NoviceGuideToggleBase
{
    [NonSerialized] public List<string> strs = new();

    public override void Next()
    {
        if (HotFix()) return;
        if (curSelects.Count == 0) return;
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
