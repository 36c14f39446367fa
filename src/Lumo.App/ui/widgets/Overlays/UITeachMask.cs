using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A tutorial mask: lifts a few controls above its dimming layer, keeping their place on screen, and
/// puts each back under its parent, at its child index and place, when the mask is tapped.
/// </summary>
public class UITeachMask : HotFixBaseInheritMono
{
    /// <summary>The dimming layer; a tap on it closes the mask.</summary>
    public SceneObject? maskClose;
    public SceneObject? btnClose;
    public List<RectTransform> targets = new();
    public List<Vector2> targetsTranPos = new();
    public List<RectTransform> targetParents = new();
    public List<int> targetChildIndexs = new();
    [NonSerialized] public Action? closeAction;

    public void Init()
    {
        if (HotFix()) return;
        Clear();
        gameObject.SetActive(false);
    }

    /// <summary>Forgets the close action and the lifted targets (those still lifted stay where they are).</summary>
    public void Clear()
    {
        if (HotFix()) return;
        closeAction = null;
        targets.Clear();
        targetsTranPos.Clear();
        targetParents.Clear();
        targetChildIndexs.Clear();
    }

    public void SetTarget(List<RectTransform> targets, Action? closeAction)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [targets, closeAction]); return; }
        // The caller may hand in the mask's own list, which Clear empties.
        var lifting = targets.ToList();
        Clear();
        this.closeAction = closeAction;
        if (PyxoEventListener.Get(maskClose) is { } m) m.onClick = _ => Close();
        if (PyxoEventListener.Get(btnClose) is { } b) b.onClick = _ => Close();
        foreach (var target in lifting)
        {
            if (target == null) continue;
            var world = target.position;
            this.targets.Add(target);
            targetsTranPos.Add(new Vector2(world.X, world.Y));
            targetParents.Add(target.parent!);
            targetChildIndexs.Add(target.GetSiblingIndex());
            target.SetParent(transform, true);
            target.SetAsLastSibling();
        }
        gameObject.SetActive(true);
    }

    public void Close()
    {
        if (HotFix()) return;
        for (var i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            if (target == null) continue;
            target.SetParent(targetParents[i], true);
            target.SetSiblingIndex(targetChildIndexs[i]);
            target.position = new Vector3(targetsTranPos[i], 0);
        }
        gameObject.SetActive(false);
        closeAction?.Invoke();
        Clear();
    }
}
