/*
 * Tests animation clips, the controller that switches between them and the Animator that plays
 * them on the host's clock. Controller builds a two-state controller in code and Spinner builds
 * the small scene it drives; the tests then set a bool, step frames and compare poses with values
 * worked out from the keyframes. One test samples a clip directly with no Animator, and the last
 * loads its controller from asset bundles.
 */
using Lumo.Host;
using Lumo.Host.Tests.Assets;
using Xunit;

namespace Lumo.Host.Tests.Animation;

/// <summary>Clips sampled on the stepped clock and states switched by a bool.</summary>
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// The length in seconds that one host step is expected to advance; the positions asserted
    /// after counted steps rest on it.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The curve in Controller names the base type Graphic, so this also shows that a curve reaches
    /// a component of a derived type.
    /// </summary>
    private sealed class Swatch : Graphic { }

    /// <summary>"Idle" holds the arrow still; "Play" moves it 0 → 100 in x over 1 s (looping) and fades the swatch.</summary>
    private static AnimatorController Controller()
    {
        var idle = new AnimationClip("idle");
        // A single key holds −5 throughout. Play starts at 0, so the two states can be told apart
        // by position alone.
        idle.SetCurve("Arrow", "RectTransform", "anchoredPosition.x", [new Keyframe(0, -5)]);
        var play = new AnimationClip("play") { loop = true };
        play.SetCurve("Arrow", "RectTransform", "anchoredPosition.x", [new Keyframe(0, 0), new Keyframe(1, 100)]);
        play.SetCurve("Arrow", nameof(Graphic), "color.a", [new Keyframe(0, 1), new Keyframe(1, 0)]);
        var c = new AnimatorController("c");
        c.AddParameter("IsPlay");
        c.AddState("Idle", idle);
        c.AddState("Play", play);
        // Both states are added before this, since AddTransition throws for names it does not
        // know.
        c.AddTransition("Idle", "Play", ("IsPlay", true));
        c.AddTransition("Play", "Idle", ("IsPlay", false));
        return c;
    }

    /// <summary>
    /// The child must be called "Arrow", because curves find their target by that path below the
    /// animator's object. The controller is set last, when the object its default pose moves is
    /// already in place.
    /// </summary>
    private static (Animator animator, RectTransform arrow, Swatch swatch) Spinner(AnimatorController controller)
    {
        var root = new SceneObject("Spinner");
        var arrow = new SceneObject("Arrow");
        arrow.transform.SetParent(root.transform, false);
        var swatch = arrow.AddComponent<Swatch>();
        var animator = root.AddComponent<Animator>();
        animator.controller = controller;
        return (animator, arrow.transform, swatch);
    }

    [Fact]
    public void TheBoolSwitchesStatesAndTheClipFollowsTheScaledClock()
    {
        var (animator, arrow, swatch) = Spinner(Controller());
        Assert.Equal("Idle", animator.currentStateName);
        Assert.Equal(-5f, arrow.anchoredPosition.X); // the default state's pose, at once
        host.StepFrames(3);
        Assert.Equal("Idle", animator.currentStateName);

        animator.SetBool("IsPlay", true);
        Assert.True(animator.GetBool("IsPlay"));
        // The step that switches state also plays its first frame, so the arrow is at 100/60 ≈
        // 1.67 and not at 0.
        host.Step();
        Assert.Equal("Play", animator.currentStateName);
        Assert.Equal(Frame * 100, arrow.anchoredPosition.X, 3);
        // 1 + 29 frames make 0.5 s: halfway, at 50 with alpha 0.5.
        host.StepFrames(29);
        Assert.Equal(50f, arrow.anchoredPosition.X, 2);
        Assert.Equal(0.5f, swatch.color.a, 3);

        // 30 frames at half speed add only 0.25 s, giving 0.75 s and x = 75.
        host.Clock.timeScale = 0.5f;
        host.StepFrames(30);
        Assert.Equal(75f, arrow.anchoredPosition.X, 2);
        host.Clock.timeScale = 1;
        host.StepFrames(30); // 1.25 s played: the loop wrapped
        Assert.Equal(25f, arrow.anchoredPosition.X, 2);

        animator.SetBool("IsPlay", false);
        host.Step();
        Assert.Equal("Idle", animator.currentStateName);
        Assert.Equal(-5f, arrow.anchoredPosition.X);
    }

    [Fact]
    public void BecomingEnabledRestartsInTheDefaultStateAndDisabledItStops()
    {
        var (animator, arrow, _) = Spinner(Controller());
        animator.SetBool("IsPlay", true);
        // Ten frames take the arrow well into Play, so a stop and a later restart both show in its
        // position.
        host.StepFrames(10);
        animator.enabled = false;
        var x = arrow.anchoredPosition.X;
        host.StepFrames(10);
        Assert.Equal(x, arrow.anchoredPosition.X);

        // With the object inactive, setting enabled does not yet make the animator active;
        // SetActive(true) does. That restart must bring back the default state and its pose
        // without a step, and also clear IsPlay, which was left true.
        animator.gameObject.SetActive(false);
        animator.enabled = true;
        animator.gameObject.SetActive(true);
        Assert.Equal("Idle", animator.currentStateName);
        Assert.False(animator.GetBool("IsPlay"));
        Assert.Equal(-5f, arrow.anchoredPosition.X);

        // Play needs neither a transition nor a step: the state's pose at time 0 is applied at
        // once.
        animator.Play("Play");
        Assert.Equal((0f, "Play"), (arrow.anchoredPosition.X, animator.currentStateName));
        // An unknown parameter is ignored without an exception and reads as false.
        animator.SetBool("NoSuchParameter", true);
        Assert.False(animator.GetBool("NoSuchParameter"));
    }

    [Fact]
    public void CurvesHoldTheirEndsInterpolateOrStepAndDriveActiveRotationAndScale()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform, false);
        var clip = new AnimationClip("c");
        // The Constant key holds its 1 until the next key at 0.5 s, so the child is still active
        // at 0.25 s and inactive at 0.6 s.
        clip.SetCurve("Child", "SceneObject", "active", [new Keyframe(0, 1, CurveInterpolation.Constant), new Keyframe(0.5f, 0)]);
        clip.SetCurve("Child", "RectTransform", "localEulerAngles.z", [new Keyframe(0, 0), new Keyframe(1, 90)]);
        // The empty path is the sampled root itself. At 0.25 s this curve is a quarter of the way
        // from 1 to −1, which is 0.5; before 0.2 s it holds 1.
        clip.SetCurve("", "RectTransform", "localScale.y", [new Keyframe(0.2f, 1), new Keyframe(0.4f, -1)]);
        // The length is the time of the latest key over all the curves, here the rotation's.
        Assert.Equal(1f, clip.length);

        clip.SampleAnimation(root, 0.25f);
        Assert.True(child.activeSelf);
        Assert.Equal(22.5f, child.transform.localEulerAngles.Z, 3);
        Assert.Equal(0.5f, root.transform.localScale.Y, 4);
        clip.SampleAnimation(root, 0.6f);
        Assert.False(child.activeSelf);
        clip.SampleAnimation(root, 7f); // not looping: held at the last key
        Assert.Equal(90f, child.transform.localEulerAngles.Z, 3);
        Assert.Equal(-1f, root.transform.localScale.Y);
        clip.SampleAnimation(root, -1f);
        Assert.Equal(1f, root.transform.localScale.Y);
    }

    [Fact]
    public void UnknownPropertiesAreRefused()
    {
        var clip = new AnimationClip();
        // Property and component type are checked together when the curve is set: pivot.x is
        // refused on RectTransform, and color.a, accepted for Graphic, is refused on Canvas.
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", "RectTransform", "pivot.x", [new Keyframe(0, 0)]));
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", "Canvas", "color.a", [new Keyframe(0, 0)]));
        Assert.Throws<ArgumentException>(() => new AnimatorController().AddTransition("A", "B"));
    }

    [Fact]
    public void TheDemoControllerFindsItsClipsInTheOpenBundles()
    {
        // These two bundles are opened before the controller's and stay open, so that the clips it
        // refers to can be found.
        ResourceBundle.LoadFromFile(AssetPaths.Bundle("commonresources/animation/toprefreshanim/0"));
        ResourceBundle.LoadFromFile(AssetPaths.Bundle("commonresources/animation/toprefreshanim/1"));
        var controller = ResourceBundle.LoadFromFile(AssetPaths.Bundle("commonresources/animation/toprefreshanim/toprefreshanim"))!
            .LoadAsset<AnimatorController>("TopRefreshAnim")!;
        Assert.Equal("Idle", controller.defaultState);
        var (animator, arrow, _) = Spinner(controller);
        // 0.1 s is half of the flip, where the scale passes through 0.
        host.StepSeconds(0.1);
        Assert.Equal(0f, arrow.localScale.Y, 2); // flipping: 1 → −1 over 0.2 s
        animator.SetBool("IsPlay", true);
        host.StepSeconds(0.25);
        Assert.Equal("Play", animator.currentStateName);
        // The angle reads back in the range 0 to 360, so −90° appears as 270°; the two degrees
        // either side allow for frame timing.
        Assert.InRange(arrow.localEulerAngles.Z, 268f, 272f); // −90° after a quarter of the 1 s turn
        Assert.NotNull(controller.FindState("Play")!.motion);
    }
}
