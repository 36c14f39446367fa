using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A full-screen screen of the node stack. It owns its scene object, its sprite bundle and the
/// windows of its layout; <see cref="NodeManager"/> holds only references to it.
/// </summary>
public partial class Node : BaseUI
{
    public Vector2Int mainOffset;
    public RectTransform? main;
    public string directoryPath = "";
    [NonSerialized] public ResourceBundle? spriteAB;
    public CanvasGroup? canvasGroup;
    public bool isSetAdapt = true;
    public bool isFullScreenIOS;
    public bool barDisplay = true;
    public BarPattern statusBarPattern = BarPattern.Default;
    public BarPattern navigationBarPattern = BarPattern.Default;
    /// <summary>While this node is open, the node under it slides a little to the left and turns transparent.</summary>
    public bool hideLastNode = true;
    /// <summary>Called with the effect's direction at the end of every change effect played on this node.</summary>
    [NonSerialized] public Action<bool>? changeNodeEffectAction;
    /// <summary>A first back press was seen on a root node.</summary>
    public bool isQuit;

    public Vector2Int MainOffset => mainOffset;

    public void UIAdapt() => mainOffset = RuntimeTool.SetMainOffset(main);

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        uiType = UIType.Node;
        if (isSetAdapt) UIAdapt();
        // Bars are applied here only: a node brought back or uncovered keeps whatever bars are current.
        NativeNewBarTools.Instance.SetStatusBar(barDisplay, statusBarPattern, navigationBarPattern, isFullScreenIOS);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (canvasGroup) canvasGroup!.alpha = 1;
        NodeManager.PlayChangeNodeEffect(false, hideLastNode);
    }

    public override void Close()
    {
        if (HotFix()) return;
        var wasClosing = IsClosing;
        base.Close();
        // A close put off until the enter ends, or one while closing, moves nothing yet.
        if (wasClosing || !IsClosing) return;
        NodeManager.PlayChangeNodeEffect(true, hideLastNode);
    }

    public override void EnterAnimationEndAction()
    {
        if (HotFix()) return;
        var nodes = NodeManager.nodes;
        if (nodes.Count > 1 && hideLastNode && nodes[^2].canvasGroup is { } below && below) below.alpha = 0;
    }

    public override void ExitAnimationEndAction()
    {
        if (HotFix()) return;
        DestroyNode();
    }

    /// <summary>Fills the view; <see cref="NodeManager"/> calls it right after every Open.</summary>
    public virtual void RefreshView()
    {
        if (HotFix()) return;
    }

    /// <summary>Destroys the node's object; it leaves the stack at the end of the frame.</summary>
    public void DestroyNode()
    {
        if (!this) return;
        destroyRequested = true;
        Destroy(gameObject);
    }

    /// <summary>Destroyed during this frame: it leaves the stack at the frame's end.</summary>
    [NonSerialized] internal bool destroyRequested;

    /// <summary>Releases the sprite bundle with its assets and leaves the stack.</summary>
    protected virtual void Teardown()
    {
        if (HotFix()) return;
        if (spriteAB is { } bundle)
        {
            bundle.Unload(true);
            spriteAB = null;
        }
        ResourceBundle.UnloadUnusedAssets();
        NodeManager.nodes.Remove(this);
        NodeManager.UncoverTop();
    }

    protected override void OnDestroyed() => Teardown();

    /// <summary>
    /// The back key on a root node: a first press asks for a second one within the toast's 3 s;
    /// the toast's cancel (tap or timeout) forgets the first press.
    /// </summary>
    public void PhysicalQuitApp()
    {
        if (isQuit)
        {
            HostRuntime.Current.Log.Error("退出APP");
            HostRuntime.Current.RequestQuit();
            return;
        }
        isQuit = true;
        TipManager.Instance.OpenTip(TipType.SimpleTip, "再按一次退出柚宝", 3, null, () => isQuit = false, "200000010", "200000012");
    }
}
