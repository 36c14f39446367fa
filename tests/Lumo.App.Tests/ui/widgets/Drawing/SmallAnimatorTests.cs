/*
 * Checks small time-driven animations: a sprite flip book, a loading ring, a press effect and a
 * rocking motion. Each test sets up a component, advances the scene by whole frames and compares
 * state at chosen frames. The expected numbers rest on a frame lasting 1/64 s, so 64 frames are
 * one second. The flip book tests share FlipBook, which starts a run, and Ticks, which records the
 * frames it shows.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI.Widgets;

public sealed class SmallAnimatorTests : IDisposable
{
    private readonly AppScene scene = new();
    private readonly SceneObject canvas;
    private readonly List<Sprite> frames;

    public SmallAnimatorTests()
    {
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Four separate sprites, so that IndexOf can tell from the displayed sprite which frame is
        // showing.
        frames = Enumerable.Range(0, 4).Select(i => Sprite.Create(new Texture2D(8 + i, 8), new Rect(0, 0, 8 + i, 8), new Vector2(0.5f, 0.5f))).ToList();
    }

    public void Dispose() => scene.Dispose();

    private SequenceAnimation FlipBook(bool loop, bool pingPong)
    {
        var go = AppScene.Make("book", canvas);
        // The object is inactive while it is being set up, so the component first becomes active
        // in SetActive(true) below, with its frames and AutoPlay in place.
        go.SetActive(false);
        go.AddComponent<Image>();
        var anim = go.AddComponent<SequenceAnimation>();
        anim.SpriteFrames = frames;
        anim.Loop = loop;
        anim.PingPong = pingPong;
        anim.AutoPlay = true;
        go.SetActive(true);
        return anim;
    }

    /// <summary>The frame on screen at each tick (a tick resets the gathered time).</summary>
    private List<int> Ticks(SequenceAnimation anim, int count)
    {
        var shown = new List<int>();
        // Stops at the wanted count or when the run ends, and 2000 frames cap a run that hangs.
        // Before the first tick IsPlaying is not consulted, so playback may begin a little late.
        for (var i = 0; i < 2000 && shown.Count < count && (anim.IsPlaying || shown.Count == 0); i++)
        {
            scene.Step();
            // The check comes after the step, so the tick that ends the run is still recorded.
            if (anim.mDelta == 0) shown.Add(frames.IndexOf(anim.ImageSource!.sprite!));
        }
        return shown;
    }

    [Fact]
    public void PingPongLoopShowsEachEndFrameForThreeTicks()
    {
        var anim = FlipBook(loop: true, pingPong: true);
        // The opening 0 is shown for one tick because no turn precedes it. From then on each end
        // takes three ticks: 3, 3, 3 and later 0, 0, 0.
        Assert.Equal([0, 1, 2, 3, 3, 3, 2, 1, 0, 0, 0, 1], Ticks(anim, 12));
    }

    [Fact]
    public void ARunEndsOneTickAfterTheLastFrameAndCallsItsEndOnce()
    {
        var anim = FlipBook(loop: false, pingPong: false);
        var ended = 0;
        anim.onPlayEndCall = () => ended++;
        anim.isAutoDisable = true;
        // Ten ticks are asked for but only five come, since the run ends on the second tick of
        // frame 3.
        Assert.Equal([0, 1, 2, 3, 3], Ticks(anim, 10));
        Assert.False(anim.IsPlaying);
        Assert.Equal(1, ended);
        Assert.False(anim.gameObject.activeSelf);
    }

    [Fact]
    public void ReversingAfterFrameTwoRunsBackAndEndsWithoutTheEndCall()
    {
        var anim = FlipBook(loop: false, pingPong: false);
        var ended = 0;
        anim.onPlayEndCall = () => ended++;
        anim.AddActionAtFrame(2, () => anim.PlayReverse());
        // A second action for the same frame. The sequence turns back after 2, so the first action
        // ran, and ended staying 0 shows that this one did not.
        anim.AddActionAtFrame(2, () => ended += 100);
        Assert.Equal([0, 1, 2, 1, 0, 0], Ticks(anim, 10));
        Assert.Equal(0, ended);
    }

    [Fact]
    public void RingTurnsAQuarterPerSecondAndItsArcGrowsToThreeQuarters()
    {
        var ring = AppScene.Make("ring", canvas).AddComponent<RingLoading>();
        ring.loadingIcon = AppScene.Make("arc", ring.gameObject).AddComponent<Image>();
        ring.loadingIcon.type = Image.Type.Filled;
        // The icon is assigned after the component was added to an active object, so switching off
        // and on enables the ring again with its icon present.
        ring.gameObject.SetActive(false);
        ring.gameObject.SetActive(true);
        scene.Step(32);
        Assert.True(ring.increaseStatu);
        Assert.InRange(ring.loadingIcon.fillAmount, 0.45f, 0.51f);
        scene.Step(32);
        // After half a second the arc is near 0.5 and growing. After a full second it has passed
        // its peak of three quarters and is shrinking, so the flag has flipped.
        Assert.False(ring.increaseStatu);
        // A quarter turn clockwise after one second reads as 360 - 90 = 270, because Euler angles
        // are reported as positive values.
        Assert.Equal(360 - 90 * 64 / 64f, ring.rectTransform.localEulerAngles.Z, 1);
    }

    [Fact]
    public void PressEasesToItsScaleInSevenFrames()
    {
        var button = AppScene.Make("button", canvas);
        button.AddComponent<Image>();
        var click = button.AddComponent<ClickAnimation>();
        click.isGradient = true;
        // A frame has to pass before the handlers are fetched: calling onDown would throw if
        // nothing had been attached yet.
        scene.Step();
        var listener = PyxoEventListener.Get(button)!;
        listener.onDown!(button);
        // Six frames leave the easing running and the seventh completes it, which pins the length
        // from both sides.
        scene.Step(6);
        Assert.True(click.isPlaying);
        scene.Step();
        Assert.False(click.isPlaying);
        Assert.Equal(0.99f, button.transform.localScale.X, 5);
        listener.onUp!(button);
        scene.Step(7);
        Assert.Equal(1f, button.transform.localScale.X, 5);
    }

    [Fact]
    public void RockingTurnsAboutTheBottomCornerOfItsTiltInPlaceAndPutsEverythingBack()
    {
        var go = AppScene.Make("bird", canvas);
        go.transform.sizeDelta = new Vector2(100, 60);
        go.transform.anchoredPosition = new Vector2(30, 40);
        var rock = go.AddComponent<AngleAnimController>();
        rock.speed = 8;
        var corners = new Vector3[4];
        go.transform.GetWorldCorners(corners);
        // Corners come in the order lower left, upper left, upper right, lower right, so index 3
        // is the one a negative tilt turns about.
        var bottomRight = corners[3];

        rock.PlayAnim(-10, 1);
        scene.Step();
        // Moving the pivot from the centre to (1, 0) would by itself shift the 100 × 60 rectangle
        // by 50 and 30. The corner check below shows that the position is corrected at the same
        // time.
        Assert.Equal(new Vector2(1, 0), go.transform.pivot);
        go.transform.GetWorldCorners(corners);
        Assert.True(Vector3.Distance(bottomRight, corners[3]) < 0.01f, "the turning corner stays in place");
        Assert.True(corners[0].Y > bottomRight.Y, "a negative tilt turns clockwise about the right corner, lifting the left");

        // Long enough for the single rock to finish. Pivot, position and rotation must then match
        // the start exactly, otherwise repeated plays would make the object drift.
        scene.Step(80);
        Assert.Equal(new Vector2(0.5f, 0.5f), go.transform.pivot);
        Assert.Equal(new Vector3(30, 40, 0), go.transform.localPosition);
        Assert.Equal(Quaternion.Identity, go.transform.localRotation);
    }
}
