using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// Closes a pop-up panel inside a node when the user taps outside it, taps its close button or presses
/// the back key while the node is on top, playing the panel's opening animation backwards first.
/// Whoever opens the panel again turns the animation forwards.
/// </summary>
public class GetTouchEscap : HotFixBaseInheritMono
{
    public Node? nodeBase;
    /// <summary>A node to close once the panel has closed.</summary>
    public Node? curNode;
    public SceneObject? mask;
    public SceneObject? btnClose;
    public CommonAnimation? CommonAnimation;
    public PanlAnimType panlAnimType = PanlAnimType.Scale;
    public bool isCanUse = true;

    public void SetBaseNode(Node? nodeBase)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [nodeBase]); return; }
        this.nodeBase = nodeBase;
    }

    protected override void OnEnabled()
    {
        if (HotFix()) return;
        SetBaseNode(nodeBase);
    }

    protected override void OnFirstFrame()
    {
        if (HotFix()) return;
        SetBaseNode(nodeBase);
        if (PyxoEventListener.Get(mask) is { } m) m.onClick = _ => Close();
        if (PyxoEventListener.Get(btnClose) is { } b) b.onClick = _ => Close();
    }

    protected override void OnUpdate()
    {
        if (HotFix()) return;
        // The back key belongs to the panel only while its node is the top of the stack.
        var nodes = NodeManager.nodes;
        if (nodeBase is { } node && node && nodes.Count > 0 && ReferenceEquals(nodes[^1], node)) GetPanlTouchEscape();
    }

    public void GetPanlTouchEscape()
    {
        if (HotFix()) return;
        if (Input.GetKeyDown(Key.Escape) && isCanUse) Close();
    }

    public void Close()
    {
        if (HotFix()) return;
        if (panlAnimType == PanlAnimType.Scale) ScaleCloseAnim();
        else PointCloseAnim();
    }

    public void ScaleCloseAnim()
    {
        if (HotFix()) return;
        if (CommonAnimation is not { } anim || !anim) return;
        isCanUse = false;
        anim.isFoward = false;
        anim.scaleEndAction = Finish;
        anim.Play();
    }

    public void PointCloseAnim()
    {
        if (HotFix()) return;
        if (CommonAnimation is not { } anim || !anim) return;
        isCanUse = false;
        anim.isFoward = false;
        anim.pointEndAction = Finish;
        anim.Play();
    }

    private void Finish()
    {
        if (this) gameObject.SetActive(false);
        if (curNode is { } node && node) node.Close();
        isCanUse = true;
    }
}
