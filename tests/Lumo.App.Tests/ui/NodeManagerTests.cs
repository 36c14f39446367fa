/*
 * Drives NodeManager's stack of screens through opening, reopening, covering and closing, with the
 * main page open as their parent. NodeManager.nodes runs from bottom to top, and a closing node
 * stays in it until its exit transition ends, so tests either Settle first or stop partway on
 * purpose. Beside the stack they check what the user would see, through alpha and anchored
 * position, and which layer takes the back key, through InputUtils.uis. Counts of live objects and
 * open bundles, taken before and after, show that nothing is left behind.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

public sealed class NodeManagerTests : IDisposable
{
    private const string Nodes = NodeManager.DefaultNodeDirectoryPath;
    private readonly ScreenScene scene = new();

    public NodeManagerTests() => scene.OpenMainPage();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Bottom to top: the last name is the node on top.
    /// </summary>
    private static string[] Stack() => NodeManager.nodes.Select(n => n.name).ToArray();

    /// <summary>
    /// MainNode is the one node here whose layout lies under the framework path. Throwing on null
    /// makes a failed open stop the test at its cause and not at a later assertion.
    /// </summary>
    private static T Open<T>(bool closeLast = false) where T : Node =>
        NodeManager.OpenNode<T>(closeLast, typeof(T) == typeof(MainNode) ? NodeManager.FrameWorkNodePath : Nodes)
        ?? throw new InvalidOperationException(typeof(T).Name + " did not open.");

    /// <summary>Long enough for any transition (0.2 s) and its end hook (0.01 s) to be over.</summary>
    private void Settle() => scene.StepSeconds(0.5);

    [Fact]
    public void OpeningANodeTwiceGivesTheSameInstanceOnTopInitialisedOnce()
    {
        var first = Open<TestNode1>();
        Open<TestNode2>();
        Settle();
        // Reopening moves the node and does not copy it: the stack goes from [1, 2] to [2, 1],
        // with a second Open line in the log but no second Init.
        var again = Open<TestNode1>();
        Settle();

        Assert.Same(first, again);
        Assert.Equal(["TestNode2", "TestNode1"], Stack());
        Assert.Equal(first.transform.parent!.childCount - 1, first.transform.GetSiblingIndex());
        Assert.Equal(1, AppScene.LogEntries("TestNode1：Init"));
        Assert.Equal(2, AppScene.LogEntries("TestNode1：Open recodeName="));
        Assert.Equal("TestNode1", first.text!.text);
    }

    /// <summary>
    /// With closeLast set, a failed open must not take TestNode2 down either: the layout has to be
    /// found before the node underneath is touched.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingLayoutLogsItsPathAndLeavesTheStackAsItWas(bool closeLast)
    {
        Open<TestNode1>();
        Open<TestNode2>();
        Settle();
        var bundles = ResourceBundle.OpenCount;

        // The home node's layout lives under Framework/Nodes, not under UIResources/Nodes.
        var node = NodeManager.OpenNode<MainNode>(closeLast, Nodes);
        Settle();

        Assert.Null(node);
        Assert.True(scene.Logged(LogType.Error, "找不到路径: UIResources/Nodes/MainNode/Prefab/MainNode"));
        Assert.Equal(["TestNode1", "TestNode2"], Stack());
        Assert.Equal(bundles, ResourceBundle.OpenCount);
    }

    [Fact]
    public void ALayoutWithoutANodeLeavesNoCopyAndNoOpenBundleBehind()
    {
        // The frame before each count lets pending destruction finish, so the two totals compare
        // like with like.
        scene.Step();
        var objects = scene.Host.Scene.LiveObjectCount;
        var bundles = ResourceBundle.OpenCount;

        Assert.Null(NodeManager.OpenNodeAc("BrokenNode", Nodes, false, UISwitchAnimationType.MoveFromRight));
        scene.Step();

        Assert.True(scene.Logged(LogType.Error, "找不到预制体上包含的Node组件: BrokenNode"));
        Assert.Empty(NodeManager.nodes);
        Assert.Equal(objects, scene.Host.Scene.LiveObjectCount);
        Assert.Equal(bundles, ResourceBundle.OpenCount);
    }

    [Fact]
    public void AMissingSpriteBundleIsOneLineAndTheNodeOpensWithoutIt()
    {
        var node = Open<TestNode2>();

        // Sprites are optional: their absence is logged as a plain line, not an error, and the
        // node still opens.
        Assert.Null(node.spriteAB);
        Assert.True(scene.Logged(LogType.Log, "找不到路径: UIResources/Nodes/TestNode2/Sprite，如果没有Sprite请忽略"));
    }

    [Fact]
    public void OpeningAndClosingPlaysTheChangeEffectOnTheNodeUnderneath()
    {
        var below = Open<TestNode1>();
        Settle();
        var top = Open<TestNode2>();
        // One frame in, both nodes must be visible; the lower one is hidden only when the
        // transition is over.
        scene.Step();
        Assert.Equal(1, below.canvasGroup!.alpha);
        Assert.True(top.transform.anchoredPosition.X > 0, "the new node comes in from the right");
        Settle();

        // The covered node ends a quarter of the canvas to the left, not fully off screen, so
        // alpha 0 is what hides it.
        Assert.Equal(-ScreenScene.CanvasWidth / 4, below.transform.anchoredPosition.X, 3);
        Assert.Equal(0, below.canvasGroup.alpha);
        Assert.Equal(0, top.transform.anchoredPosition.X, 3);

        top.Close();
        // The lower node turns visible in the Close call itself, without a frame in between,
        // because it slides back while the top one leaves.
        Assert.Equal(1, below.canvasGroup.alpha);
        // Until its exit transition has ended the closing node stays in the stack and can be found.
        scene.StepSeconds(0.1);
        Assert.Same(top, NodeManager.GetNode<TestNode2>());
        Settle();

        Assert.Equal(0, below.transform.anchoredPosition.X, 3);
        Assert.Equal(["TestNode1"], Stack());
        Assert.Null(NodeManager.GetNode<TestNode2>());
        Assert.False(top);
    }

    [Fact]
    public void WithASingleNodeOpeningAndClosingPlaysNoChangeEffect()
    {
        var node = Open<TestNode1>();
        var effects = 0;
        // The counter stands in for the effect that would play on a covered node; with nothing
        // above or below, neither opening nor closing may call it.
        node.changeNodeEffectAction = _ => effects++;
        Settle();
        node.Close();
        Settle();

        Assert.Equal(0, effects);
        Assert.Empty(NodeManager.nodes);
    }

    [Fact]
    public void CloseLastNodeSlidesTheNodeUnderneathOutAndDestroysItThenClosingUncoversTheOneBelow()
    {
        var home = Open<MainNode>();
        Open<TestNode1>();
        Settle();
        var top = Open<TestNode2>(closeLast: true);
        // Halfway through the 0.2 s transition the middle node is still sliding out, so it is
        // still in the stack; it goes only at the end.
        scene.StepSeconds(0.1);
        Assert.Equal(["MainNode", "TestNode1", "TestNode2"], Stack());
        Settle();

        Assert.Equal(["MainNode", "TestNode2"], Stack());

        top.Close();
        Settle();
        Assert.Equal(["MainNode"], Stack());
        Assert.Equal(1, home.canvasGroup!.alpha);
        Assert.Equal(0, home.transform.anchoredPosition.X, 3);
    }

    [Fact]
    public void WithoutHideLastNodeTheArmedNodeStaysVisibleUntilTheNewNodeCloses()
    {
        var below = Open<TestNode1>();
        Settle();
        // CreateNode gives the instance before it is shown, so hideLastNode can be set in time;
        // OpenNodeAc then opens that same instance, with true for closeLast.
        var top = NodeManager.CreateNode(nameof(TestNode2), Nodes)!;
        top.hideLastNode = false;
        NodeManager.OpenNodeAc(nameof(TestNode2), Nodes, true, UISwitchAnimationType.MoveFromRight);
        Settle();

        Assert.Equal(["TestNode1", "TestNode2"], Stack());
        // The lower node is marked for closing but neither moved nor hidden, since the new node
        // does not cover it.
        Assert.Equal(1, below.canvasGroup!.alpha);
        Assert.Equal(0, below.transform.anchoredPosition.X, 3);

        top.Close();
        scene.Step();
        // Destroyed at the start of the new node's exit transition.
        Assert.False(below);
        Settle();
        Assert.Empty(NodeManager.nodes);
    }

    [Theory]
    [InlineData(false, false)] // the new node leaves the middle one visible; it goes when the new one closes
    [InlineData(true, true)]   // opened while the middle node still enters: its slide out is refused
    public void WhenCloseLastNodeTakesTheMiddleNodeTheNodeUnderItEndsVisibleAtItsPlace(bool hideLastNode, bool duringEnter)
    {
        var home = Open<MainNode>();
        Settle();
        Open<TestNode1>();
        // 0.05 s is well inside the 0.2 s enter transition; the other case starts from a node at
        // rest.
        if (duringEnter) scene.StepSeconds(0.05);
        else Settle();
        var top = NodeManager.CreateNode(nameof(TestNode2), Nodes)!;
        top.hideLastNode = hideLastNode;
        NodeManager.OpenNodeAc(nameof(TestNode2), Nodes, true, UISwitchAnimationType.MoveFromRight);
        Settle();

        top.Close();
        scene.StepSeconds(1);

        Assert.Equal(["MainNode"], Stack());
        // TestNode1 is gone in both cases, so the home node two places down must be brought back:
        // visible, at x 0, and the only layer left for the back key.
        Assert.Equal(1, home.canvasGroup!.alpha);
        Assert.Equal(0, home.transform.anchoredPosition.X, 3);
        Assert.Equal([home], InputUtils.uis);
    }

    [Fact]
    public void ANodeOpenedAgainWhileItClosesStaysAndEntersAgain()
    {
        var below = Open<TestNode1>();
        Settle();
        var top = Open<TestNode2>();
        Settle();

        top.Close();
        scene.StepSeconds(0.1);
        // The exit is about half done here. Reopening has to call off the pending destruction as
        // well as play the enter again, or the node would vanish when the exit ends.
        var again = Open<TestNode2>();
        scene.StepSeconds(1);

        Assert.Same(top, again);
        Assert.True(top);
        Assert.Equal(["TestNode1", "TestNode2"], Stack());
        Assert.Equal(0, top.transform.anchoredPosition.X, 3);
        Assert.Equal(1, top.canvasGroup!.alpha);
        Assert.Equal(0, below.canvasGroup!.alpha); // covered again
        Assert.Same(top, InputUtils.uis[^1]);
    }

    [Fact]
    public void ABackPressDuringTheEnterClosesTheNodeWhenTheEnterEnds()
    {
        var below = Open<TestNode1>();
        Settle();
        var top = Open<TestNode2>();
        scene.StepSeconds(0.05);

        // The press is remembered, not dropped: no Close is logged while the enter runs, and
        // exactly one follows after it.
        scene.Back();
        Assert.Equal(0, AppScene.LogEntries("TestNode2：Close")); // not yet: the enter still runs
        scene.StepSeconds(1);

        Assert.False(top);
        Assert.Equal(["TestNode1"], Stack());
        Assert.Equal(1, AppScene.LogEntries("TestNode2：Close"));
        Assert.Equal(1, below.canvasGroup!.alpha);
        Assert.Equal(0, below.transform.anchoredPosition.X, 3);
    }

    [Fact]
    public void ANodeBroughtBackToTheTopTakesTheBackKey()
    {
        var home = Open<MainNode>();
        Open<TestNode1>();
        Settle();
        var last = Open<TestNode5>();
        Settle();

        // MainNode is at the bottom of [MainNode, TestNode1, TestNode5]; the jump moves it to the
        // top. It must move to the end of InputUtils.uis too, or the back key would act on the
        // hidden TestNode5.
        scene.Click(last.btnJump!);
        Settle();
        Assert.Equal(["TestNode1", "TestNode5", "MainNode"], Stack());
        Assert.Same(home, InputUtils.uis[^1]);

        scene.Back();
        Settle();
        Assert.True(home.isQuit); // the home node asks for a second press; no hidden node closed
        Assert.Equal(["TestNode1", "TestNode5", "MainNode"], Stack());
    }

    [Fact]
    public void TheLastTestScreenOpensTheHomeNodeFromTheFrameworkNodes()
    {
        var last = Open<TestNode5>();
        Settle();

        scene.Click(last.btnJump!);
        Settle();

        Assert.Equal(["TestNode5", "MainNode"], Stack());
        // The button has to pass the framework path, because the default directory holds no layout
        // for MainNode.
        Assert.Equal(NodeManager.FrameWorkNodePath, NodeManager.GetNode<MainNode>()!.directoryPath);
    }

    [Fact]
    public void CloseLastNodeNeverClosesTheHomeNodeAndDoesNothingForASingleNode()
    {
        // The three calls cover an empty stack, the home node alone, and the home node directly
        // under a node opened with closeLast.
        NodeManager.CloseLastNode();
        var home = Open<MainNode>();
        NodeManager.CloseLastNode();
        Settle();
        Open<TestNode1>(closeLast: true);
        Settle();

        Assert.True(home);
        // The action is still unset, so no closing effect was left waiting on the home node.
        Assert.Null(home.changeNodeEffectAction);
        Assert.Equal(["MainNode", "TestNode1"], Stack());
    }

    [Fact]
    public void AClosingNodeInTheMiddleMovesTheNodeSecondFromTheTopNotTheOneUnderIt()
    {
        var bottom = Open<TestNode1>();
        Settle();
        var middle = Open<TestNode2>();
        Settle();
        Open<TestNode3>();
        Settle();
        // Already shifted left by the node above it, so the reference is this value and not 0.
        var bottomX = bottom.transform.anchoredPosition.X;

        // Second from the top of [1, 2, 3] is TestNode2, the closing node itself, so the change
        // effect does not reach TestNode1, which stays covered by TestNode3.
        NodeManager.CloseNode<TestNode2>();
        Settle();

        Assert.Equal(bottomX, bottom.transform.anchoredPosition.X, 3);
        Assert.False(middle);
        Assert.Equal(["TestNode1", "TestNode3"], Stack());
    }

    [Fact]
    public void DestroyAllNodeEmptiesTheStackAtOnceWithoutTransitions()
    {
        var nodes = new Node[] { Open<TestNode1>(), Open<TestNode2>(), Open<TestNode3>() };
        Settle();

        NodeManager.DestoryAllNode();
        // Checked before any frame passes, so the stack cannot be waiting for exit transitions.
        Assert.Empty(NodeManager.nodes);
        scene.Step();

        Assert.All(nodes, n => Assert.False(n));
        Assert.Empty(InputUtils.uis);
    }

    [Fact]
    public void TheJumpButtonOpensTheNextTestScreen()
    {
        var first = Open<TestNode1>();
        Settle();

        scene.Click(first.btnJump!);
        Settle();

        Assert.Equal(["TestNode1", "TestNode2"], Stack());
        Assert.Equal("TestNode2", NodeManager.GetNode<TestNode2>()!.text!.text);
    }

    [Fact]
    public void ClosingANodeReleasesItsSpriteBundle()
    {
        var bundles = ResourceBundle.OpenCount;
        var node = Open<TestNode1>();
        var sprites = node.spriteAB!;
        // Exactly one more bundle is open, the sprites; the one the layout was loaded from is not
        // held while the node lives.
        Assert.Equal(bundles + 1, ResourceBundle.OpenCount);
        Settle();

        node.Close();
        Settle();

        Assert.True(sprites.IsUnloaded);
        Assert.Equal(bundles, ResourceBundle.OpenCount);
    }

    [Fact]
    public void OpeningAndClosingANodeRepeatedlyReturnsObjectsAndBundlesToWhereTheyStarted()
    {
        // A first round before counting puts whatever stays loaded after first use into the
        // baseline, so the loop measures growth per round only.
        var node = Open<TestNode1>();
        Settle();
        node.Close();
        Settle();
        var objects = scene.Host.Scene.LiveObjectCount;
        var bundles = ResourceBundle.OpenCount;
        var assets = ResourceBundle.LiveAssetCount;

        // A close asked for while the enter transition still runs is refused, so each round lets it end first.
        for (var i = 0; i < 10; i++)
        {
            var again = Open<TestNode1>();
            Settle();
            again.Close();
            Settle();
        }

        Assert.Equal(objects, scene.Host.Scene.LiveObjectCount);
        Assert.Equal(bundles, ResourceBundle.OpenCount);
        Assert.Equal(assets, ResourceBundle.LiveAssetCount);
        Assert.Empty(NodeManager.nodes);
    }

    [Fact]
    public void TheRootNodeAsksForASecondBackPressWithinThreeSeconds()
    {
        var home = Open<MainNode>();
        Settle();

        scene.Back();
        Assert.True(home.isQuit);
        // Single also checks that one toast object exists; the same object is shown again by the
        // later press.
        var toast = TipManager.Instance.tips[TipType.SimpleTip].Single();
        Assert.True(toast.gameObject.activeSelf);
        Assert.Equal("再按一次退出柚宝", toast.describeTxt!.text);

        // The toast closes itself after 3 s, which forgets the first press.
        scene.StepSeconds(3.1);
        Assert.False(toast.gameObject.activeSelf);
        Assert.False(home.isQuit);
        Assert.False(scene.Host.Runtime.Quitting);

        // Since isQuit was reset, this counts as a first press again. The next one follows after 2
        // s, inside the 3 s the toast lasts, and so quits.
        scene.Back();
        Assert.True(toast.gameObject.activeSelf);
        scene.StepSeconds(2);
        scene.Back();
        scene.Step();

        Assert.True(scene.Logged(LogType.Error, "退出APP"));
        Assert.True(scene.Host.Runtime.Quitting);
        // Quitting leaves the home node in place; the back key does not close it.
        Assert.True(home);
    }
}
