/*
 * Opens the main page and one node for each test, then sends back presses through the scene and
 * checks which layer reacts: a tip, a toast, a window inside the node, or the node itself.
 * InputUtils.uis lists the layers that can take the key, so the tests read it together with
 * NodeManager.nodes and the objects' own state. Closing runs through timed transitions, so a press
 * is usually followed by Settle before its outcome is read. The mouse test leaves the layers aside
 * and feeds pointer events to the touch queries, one frame at a time.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>The back key acts on the layer enabled last and never falls through to the layers under it.</summary>
public sealed class BackKeyTests : IDisposable
{
    private readonly ScreenScene scene = new();
    private readonly TestNode1 node;

    /// <summary>
    /// The page must come first because nodes hang under the current page. Settling ends the node's
    /// enter transition; a back press during it would only take effect once the transition is over.
    /// </summary>
    public BackKeyTests()
    {
        scene.OpenMainPage();
        node = NodeManager.OpenNode<TestNode1>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Settle();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Half a second outlasts a node's 0.2 s transition and its 0.01 s end hook.
    /// </summary>
    private void Settle() => scene.StepSeconds(0.5);

    private static void Tip(TipType type, Action? cancel = null) =>
        TipManager.Instance.OpenTip(type, "确定要离开吗？", 0, null, cancel, "200000010", "200000012");

    [Fact]
    public void OnAChooseTipTheBackKeyRunsItsCancelActionAndTheNodeStays()
    {
        var cancelled = 0;
        Tip(TipType.ChooseTip, () => cancelled++);
        var tip = TipManager.Instance.curTip!;

        scene.Back();
        Settle();

        Assert.Equal(1, cancelled);
        Assert.False(tip.gameObject.activeSelf);
        Assert.True(node);
        // The hidden tip has left the list, so the next press would go to the node again.
        Assert.Equal([node], InputUtils.uis);
    }

    [Fact]
    public void AToastNeverTakesTheBackKeySoTheNodeUnderItCloses()
    {
        var cancelled = 0;
        Tip(TipType.SimpleTip, () => cancelled++);

        // A toast stays out of the list the key picks its layer from, which is why the press
        // reaches the node.
        Assert.DoesNotContain(TipManager.Instance.curTip!, InputUtils.uis);
        scene.Back();
        Settle();

        Assert.Equal(0, cancelled);
        Assert.False(node);
    }

    [Fact]
    public void ALayerThatDoesNotRespondSwallowsTheKey()
    {
        var top = NodeManager.OpenNode<TestNode2>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Settle();
        // The key still goes to this top layer, which ignores it; the node below must not get it
        // instead, so both remain.
        top.isRespondPhysicalReturn = false;

        scene.Back();
        Settle();

        Assert.True(top);
        Assert.True(node);
        Assert.Equal(2, NodeManager.nodes.Count);
    }

    [Fact]
    public void AWindowShownByANodeClosesBeforeTheNode()
    {
        var go = new SceneObject("Window");
        go.transform.SetParent(node.transform, false);
        var window = go.AddComponent<SecondaryWindow>();
        window.Init();
        Assert.Equal(new Lumo.App.Core.Vector2Int(0, 90), window.MainOffset);
        window.Open();

        scene.Back();
        Settle();
        Assert.False(go.activeSelf);
        Assert.True(node);

        // Closing the window took it off the layers, so the second press reaches the node.
        scene.Back();
        Settle();
        Assert.False(node);
    }

    [Fact]
    public void TheKeyDoesNothingWithoutLayersOrWhenItDidNotGoDownThisFrame()
    {
        // With no layer left, the press only has to return without throwing.
        node.DestroyNode();
        scene.Step();
        Assert.Empty(InputUtils.uis);
        scene.Back();

        // A key held since before the node opened did not go down in any of its frames.
        scene.Host.Input.Enqueue(new InputEvent.KeyChange(Key.Escape, true));
        scene.Step();
        var other = NodeManager.OpenNode<TestNode2>(false, NodeManager.DefaultNodeDirectoryPath)!;
        Settle();
        Assert.True(other);
    }

    [Fact]
    public void TheDesktopReadsTheMouseForTouchQueries()
    {
        scene.Host.Input.Enqueue(new InputEvent.MouseMove(new Vector2(100, 200)));
        scene.Host.Input.Enqueue(new InputEvent.MouseButton(0, true));
        scene.Step();
        Assert.True(InputUtils.OnPress(0));
        Assert.True(InputUtils.OnHeld(0));
        Assert.False(InputUtils.OnPress(1));
        Assert.Equal(1, InputUtils.GetTouchCount());
        Assert.Equal(new Vector2(100, 200), InputUtils.GetTouchPosition(0));

        // The delta is measured between frames: (110, 190) - (100, 200) = (10, -10). In the
        // release frame OnLift already holds while the touch count is back to 0.
        scene.Host.Input.Enqueue(new InputEvent.MouseMove(new Vector2(110, 190)));
        scene.Host.Input.Enqueue(new InputEvent.MouseButton(0, false));
        scene.Step();
        Assert.True(InputUtils.OnLift(0));
        Assert.Equal(new Vector2(10, -10), InputUtils.GetTouchDeltaPosition(0));
        Assert.Equal(0, InputUtils.GetTouchCount());
        Assert.Equal(DeviceOrientation.Unknown, InputUtils.GetDeviceOrientation());
    }
}
