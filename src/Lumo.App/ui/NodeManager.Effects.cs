using Lumo.App.Core;

namespace Lumo.App.UI;

// The node change effect and "close last node": both work on the node second from the top.
public static partial class NodeManager
{
    /// <summary>
    /// The change effect on the node under the top one: isEnter false when a node has just opened
    /// over it (it slides a quarter width out to the left), true when the top node closes (it slides back).
    /// </summary>
    public static void PlayChangeNodeEffect(bool isEnter, bool isHideLastNode)
    {
        if (HotFixFor() is { } hf) { InvokeHotFix(hf, [isEnter, isHideLastNode]); return; }
        var list = nodes;
        if (list.Count < 2) return;
        var below = list[^2];
        if (!below) return;
        if (below.canvasGroup is { } group && group) group.alpha = 1;
        if (isHideLastNode)
            below.PlayAnim(isEnter, UISwitchAnimationType.MoveFromLeftHalf, () => below.changeNodeEffectAction?.Invoke(isEnter));
        else
            below.changeNodeEffectAction?.Invoke(isEnter);
    }

    /// <summary>
    /// Arms the node under the new top node to be destroyed at the end of the next change effect on
    /// it. The home node is never closed this way.
    /// </summary>
    public static void CloseLastNode()
    {
        if (HotFixFor() is { } hf) { InvokeHotFix(hf, []); return; }
        var last = GetLastNode();
        if (last is null || !last || last is MainNode) return;
        last.changeNodeEffectAction = _ => last.DestroyNode();
    }

    /// <summary>
    /// After a node left the stack, the topmost node that stays is what the user sees next. A change
    /// effect that was played on a node destroyed meanwhile (close last node) never reached it, so
    /// it may still be transparent or a quarter width off: it is made visible and slid back in.
    /// </summary>
    internal static void UncoverTop()
    {
        var list = nodes;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var top = list[i];
            if (!top || top.destroyRequested || top.IsClosing) continue;
            if (!top.gameObject.activeInHierarchy) return;
            var anim = top.animationMian;
            if (anim && anim!.isSwitchAnimPlaying) return;
            if (top.canvasGroup is { } group && group) group.alpha = 1;
            var at = top.transform.anchoredPosition;
            if (at.X == 0) return;
            if (anim && anim!.ValidEnterAnimation()) top.PlayAnim(true, UISwitchAnimationType.MoveFromLeftHalf, null);
            else top.transform.anchoredPosition = new System.Numerics.Vector2(0, at.Y);
            return;
        }
    }
}
