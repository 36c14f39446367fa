/*
 * Drives three overlay widgets through simulated input and stepped frames: a panel closed by a
 * backdrop tap or the back key, a mask that lifts teaching targets above a dim layer, and a
 * dimming mask with a hole over its target. xunit makes a new instance of the class for each test,
 * so the scene built in the fields and constructor is not shared between tests, and Dispose ends
 * it. Nothing moves by itself: a test sets up state, sends input, steps frames and then asserts,
 * so the amount of time stepped is part of what it checks.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

public sealed class GetTouchEscapTests : IDisposable
{
    private readonly ScreenScene scene = new();
    private readonly TestNode1 node;
    private readonly GetTouchEscap escape;
    private readonly CommonAnimation pop;
    private readonly SceneObject backdrop, panel;

    /// <summary>A node with a dimmed backdrop and a panel that pops open on its scale track.</summary>
    public GetTouchEscapTests()
    {
        scene.OpenMainPage();
        node = NodeManager.OpenNode<TestNode1>(false, NodeManager.DefaultNodeDirectoryPath)!;
        // The node itself keeps out of the back key, so the panel's answer is all that shows.
        node.isRespondPhysicalReturn = false;
        // The layer and the backdrop below use anchors 0 to 1 with a zero sizeDelta, which
        // stretches them over their parent. The backdrop is made before the panel, so the panel is
        // the later sibling and lies on top of it.
        var layer = AppScene.Make("Popup", node.gameObject);
        layer.transform.anchorMin = Vector2.Zero;
        layer.transform.anchorMax = Vector2.One;
        layer.transform.sizeDelta = Vector2.Zero;
        backdrop = AppScene.Make("Mask", layer);
        backdrop.transform.anchorMin = Vector2.Zero;
        backdrop.transform.anchorMax = Vector2.One;
        backdrop.transform.sizeDelta = Vector2.Zero;
        backdrop.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        panel = AppScene.Make("Panel", layer);
        panel.transform.sizeDelta = new Vector2(600, 400);
        panel.AddComponent<Image>();
        pop = panel.AddComponent<CommonAnimation>();
        pop.scale = true;
        pop.scaleTime = 0.25f;
        // Two scale keys, 0.5 and 1, make the opening grow from half to full size in 0.25 s.
        // Closing runs the same track from 1 to 0.5.
        pop.scaleList.AddRange([new Vector3(0.5f), Vector3.One]);
        escape = panel.AddComponent<GetTouchEscap>();
        escape.nodeBase = node;
        escape.mask = backdrop;
        escape.CommonAnimation = pop;
        pop.Play();
        // Twice the 0.25 s of the track, so each test starts with the opening finished and the
        // panel at full scale.
        scene.StepSeconds(0.5);
    }

    public void Dispose() => scene.Dispose();

    [Fact]
    public void ATapOnTheBackdropPlaysTheOpeningBackwardsThenHidesThePanel()
    {
        var closed = 0;
        // A second node handed over as curNode, which the closing must take down together with the
        // panel. It ignores the back key for the same reason as the first node.
        escape.curNode = NodeManager.OpenNode<TestNode2>(false, NodeManager.DefaultNodeDirectoryPath);
        escape.curNode!.isRespondPhysicalReturn = false;
        scene.StepSeconds(0.5);
        // The node opened last would cover the popup, so the sibling order is turned round to let
        // the click reach the backdrop.
        node.transform.SetAsLastSibling();
        escape.curNode.transform.SetAsFirstSibling();
        pop.lastEndAction = () => closed++;

        scene.Click(new Vector2(540, 150)); // below the panel
        // isCanUse drops as soon as the closing starts and is true again once the panel is hidden.
        Assert.False(escape.isCanUse);
        scene.StepSeconds(0.1);
        // 0.1 s of 0.25 s is 40 % of the way; an even run from 1 to 0.5 would stand at 0.8. The
        // wide range proves the scale is between its two ends without fixing the easing or the
        // exact frame.
        Assert.InRange(panel.transform.localScale.X, 0.55f, 0.95f);
        Assert.True(panel.activeSelf);
        // Brings the total to 0.35 s, past the 0.25 s the track needs.
        scene.StepSeconds(0.25);

        Assert.False(panel.activeSelf);
        Assert.True(escape.isCanUse);
        Assert.Equal(1, closed);
        // The second node gets time of its own to go away, as its end is not asserted in the frame
        // that hides the panel.
        scene.StepSeconds(0.5);
        Assert.False(NodeManager.GetNode<TestNode2>()); // the node to close went with it
    }

    [Fact]
    public void TheBackKeyClosesThePanelOnlyWhileItsNodeIsOnTop()
    {
        // Lies above the panel's node but does not answer the back key itself, so an unchanged
        // panel shows that the panel's own check on the top node held it back.
        var over = NodeManager.OpenNode<TestNode2>(false, NodeManager.DefaultNodeDirectoryPath)!;
        over.isRespondPhysicalReturn = false;
        scene.StepSeconds(0.5);
        scene.Back();
        scene.StepSeconds(0.5);
        Assert.True(panel.activeSelf);
        Assert.True(escape.isCanUse);
        // A scale of exactly 1 half a second later shows that no closing motion was started, not
        // merely that it had yet to finish.
        Assert.Equal(Vector3.One, panel.transform.localScale);

        over.DestroyNode();
        // A frame passes between the removal and the key, so the second press finds the panel's
        // node on top again.
        scene.Step();
        scene.Back();
        Assert.False(escape.isCanUse);
        scene.StepSeconds(0.5);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void APanelReopenedWithoutTurningItsAnimationForwardsPlaysTheClosingMotion()
    {
        // Close leaves the animation set to run backwards. Activating the panel and calling Play
        // does not turn it round, so the scale falls from 1 again and the end of the run hides the
        // panel a second time. A caller that wants the opening motion has to set the direction
        // first.
        escape.Close();
        scene.StepSeconds(0.5);
        panel.SetActive(true);
        pop.Play();
        scene.StepSeconds(0.1);
        Assert.True(panel.transform.localScale.X < 0.95f);
        scene.StepSeconds(0.25);
        Assert.False(panel.activeSelf);
    }
}

public sealed class UITeachMaskTests : IDisposable
{
    private readonly PointerFixture ui = new();
    public void Dispose() => ui.Dispose();

    [Fact]
    public void TwoLiftedTargetsGoBackToTheirParentsChildIndexAndPlace()
    {
        var left = PointerFixture.Box(ui.Canvas, "Left", new Vector2(200, 300)).transform;
        left.anchoredPosition = new Vector2(-150, 0);
        var right = PointerFixture.Box(ui.Canvas, "Right", new Vector2(200, 300)).transform;
        right.anchoredPosition = new Vector2(150, 0);
        // A and B stand on either side of T1, so its child index is 1. Were it merely appended on
        // its return it would come after B with index 2, which the index assertion below would
        // catch.
        PointerFixture.Box(left, "A", new Vector2(50, 50));
        var t1 = PointerFixture.Box(left, "T1", new Vector2(80, 40)).transform;
        t1.anchoredPosition = new Vector2(10, 60);
        PointerFixture.Box(left, "B", new Vector2(50, 50));
        var t2 = PointerFixture.Box(right, "T2", new Vector2(80, 40)).transform;
        t2.anchoredPosition = new Vector2(-20, -90);
        // World positions are noted before the lift, because anchoredPosition is relative to the
        // parent and the parent changes twice.
        var t1World = t1.position;
        var t2World = t2.position;

        var maskObject = PointerFixture.Box(ui.Canvas, "TeachMask", new Vector2(540, 960)).gameObject;
        var dim = PointerFixture.Box(maskObject.transform, "Dim", new Vector2(540, 960));
        dim.color = new Color(0, 0, 0, 0.6f);
        var mask = maskObject.AddComponent<UITeachMask>();
        mask.maskClose = dim.gameObject;
        // Init hides the mask object; SetTarget shows it again.
        mask.Init();
        Assert.False(maskObject.activeSelf);

        var closed = 0;
        mask.SetTarget([t1, t2], () => closed++);
        Assert.True(maskObject.activeSelf);
        Assert.Same(maskObject.transform, t1.parent);
        // The lifted targets follow the dim image in the order given, and as later siblings they
        // are drawn over it.
        Assert.Equal([dim.transform, t1, t2], maskObject.transform.Children);
        Assert.Equal(t1World, t1.position);
        Assert.Equal(t2World, t2.position);

        ui.Press(PointerFixture.Outside);
        ui.Release(PointerFixture.Outside);

        Assert.Equal(1, closed);
        Assert.False(maskObject.activeSelf);
        Assert.Same(left, t1.parent);
        Assert.Equal(1, t1.GetSiblingIndex());
        Assert.Same(right, t2.parent);
        Assert.Equal(t1World, t1.position);
        Assert.Equal(t2World, t2.position);
        // The finished mask lets go of its targets and callback, so a later closing cannot move
        // the same targets or call the same action again.
        Assert.Empty(mask.targets);
        Assert.Null(mask.closeAction);
    }
}

public sealed class HollowOutMaskTests : IDisposable
{
    private readonly PointerFixture ui = new();
    private readonly HollowOutMask mask;
    private int targetClicks, maskClicks;

    /// <summary>A full-screen mask over the fixture's 200 x 100 control at the centre.</summary>
    public HollowOutMaskTests()
    {
        // Separate counters on the control and the mask tell which of the two received a tap, so a
        // pair such as (1, 0) also proves that the other got nothing.
        PyxoEventListener.Get(ui.Control)!.onClick = _ => targetClicks++;
        var go = new SceneObject("Hollow");
        go.transform.SetParent(ui.Canvas.transform, false);
        go.transform.sizeDelta = new Vector2(540, 960);
        mask = go.AddComponent<HollowOutMask>();
        mask.color = new Color(0, 0, 0, 0.6f);
        PyxoEventListener.Get(go)!.onClick = _ => maskClicks++;
    }

    public void Dispose() => ui.Dispose();

    private void Tap(Vector2 p)
    {
        ui.Press(p);
        ui.Release(p);
    }

    [Fact]
    public void TheDefaultHoleIsTheTargetPlusTenOnEverySideWithRoundedCorners()
    {
        mask.SetTarget(ui.Control.transform);
        // The hole is worked out during a frame, not inside SetTarget, so the geometry can be read
        // after this step.
        ui.Host.Step();
        // The control is 200 x 100 about the centre, so its half sizes 100 and 50 grow by 10 to
        // 110 and 60. The depth goes from 0 to 10 either way.
        Assert.Equal(new Vector3(-110, -60, -10), mask._targetMin);
        Assert.Equal(new Vector3(110, 60, 10), mask._targetMax);
        Assert.Equal(40, mask.curSegements);
        // One centre point, 40 corner points (ten for each quarter) and the mask's four outer
        // corners make 45. Ten points give a fan of nine triangles, hence 4 x 11 x 3 = 132 indices
        // in the last assertion.
        Assert.Equal(45, mask.poss.Count);
        Assert.Equal(Vector2.Zero, mask.poss[0]);
        Assert.Equal(new Vector2(110, 59), mask.poss[1]); // the right end of the top-right corner, radius 1
        Assert.Equal(new Vector2(270, 480), mask.poss[41]); // the mask's top-right corner
        Assert.Equal(new Vector2(-270, -480), mask.poss[43]);
        // Four fans of nine triangles, two bridging triangles per quarter; none inside the hole.
        Assert.Equal(4 * (9 + 2) * 3, mask.us.Count);
    }

    [Fact]
    public void TouchesInTheTargetReachItAndTheMarginAroundItIsCaught()
    {
        mask.SetTarget(ui.Control.transform);
        ui.Host.Step();
        // 95 and 45 lie inside the target's half sizes of 100 and 50.
        Tap(PointerFixture.Centre + new Vector2(95, 45));
        Assert.Equal((1, 0), (targetClicks, maskClicks));
        Tap(PointerFixture.Centre + new Vector2(105, 0)); // 5 outside the target, inside the hole's margin
        Assert.Equal((1, 1), (targetClicks, maskClicks));
    }

    [Fact]
    public void TheMaskDimsEverythingButTheHole()
    {
        ui.Control.GetComponent<Image>()!.color = new Color(1, 0.54f, 0.24f, 1);
        // A larger radius than the default 1 makes the rounding visible in the picture.
        mask.roundRectangleRadius = 16;
        mask.SetTarget(ui.Control.transform);
        ScreenCapture.CaptureScreenshotAsTexture();
        ui.Host.Step();
        var png = ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG();
        GoldenImage.AssertMatches(png, "hollow-out-mask", tolerance: 8, maxDifferingShare: 0.002);
    }

    [Fact]
    public void WithoutATargetTheWholeRectIsDimmedAndCatchesEveryTouch()
    {
        ui.Host.Step();
        // With no target the bounds stay zero, so there is no hole and a tap right over the
        // control goes to the mask.
        Assert.Equal(Vector3.Zero, mask._targetMax);
        Tap(PointerFixture.Centre);
        Assert.Equal((0, 1), (targetClicks, maskClicks));
    }

    [Fact]
    public void TheHoleFollowsTheTargetWhenItMoves()
    {
        mask.SetTarget(ui.Control.transform);
        // Moved after SetTarget, so the hole is right only if the mask reads the target's place
        // again in the frame: 50 - 110 = -60 and -100 - 60 = -160.
        ui.Control.transform.anchoredPosition = new Vector2(50, -100);
        ui.Host.Step();
        Assert.Equal(new Vector3(-60, -160, -10), mask._targetMin);
        Tap(PointerFixture.Centre + new Vector2(50, -100));
        Assert.Equal(1, targetClicks);
    }
}
