/*
 * Exercises the UIUtils helpers against a headless host: delayed actions, fading and removal, text
 * and angle conversion, object placement, canvases and screen captures. A test builds objects with
 * AppScene.Make, calls a helper, advances the host with scene.Step and reads the state left
 * behind, so work that finishes later is checked after a counted number of frames. The counts rest
 * on a frame of 1/64 second, which makes half a second 32 steps. xUnit creates a new instance for
 * each test case and disposes it afterwards, so cases share no scene. The second class gives its
 * host a data folder on disk, because the helper it covers writes a file there.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

public sealed class UIUtilsTests : IDisposable
{
    /// <summary>
    /// Created per test case by the field initializer; disposing it shuts the host down before the
    /// next case of this class starts.
    /// </summary>
    private readonly AppScene scene = new();
    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ADelayOfNothingRunsTheActionInsideTheCall(float delay)
    {
        var ran = 0;
        // Zero and negative delays take the same path: the action runs before the call returns, so
        // no Step is needed and the handle comes back already finished.
        var handle = UIUtils.DelayExecuteAction(delay, () => ran++);
        Assert.Equal(1, ran);
        Assert.True(handle.IsFinished);
    }

    [Fact]
    public void ADelayRunsOnRealTimeWhileTheScaledClockStandsStill()
    {
        // With scaled time stopped, a wait on the scaled clock would never end, so the action can
        // only run if the delay counts real time.
        scene.Host.Clock.timeScale = 0;
        var ran = 0;
        UIUtils.DelayExecuteAction(0.5f, () => ran++);
        // 31 frames are 31/64 = 0.484 s, just short of the delay; the next frame reaches 32/64 =
        // 0.5 s and fires it.
        scene.Step(31);
        Assert.Equal(0, ran);
        scene.Step(1);
        Assert.Equal(1, ran);
        // The further 100 frames show that the action is not repeated.
        scene.Step(100);
        Assert.Equal(1, ran);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void AFailingActionLeavesOneLogEntryAndNoErrorAtTheCaller(float delay)
    {
        // The zero case throws inside this call and the 0.25 s case throws during the steps below.
        // An exception escaping from either place would fail the test by itself, so no separate
        // assertion is needed.
        UIUtils.DelayExecuteAction(delay, () => throw new InvalidOperationException("坏了 boom"));
        // 20 frames are 0.3125 s, enough to pass the longer delay of 0.25 s.
        scene.Step(20);

        Assert.Equal(1, AppScene.LogEntries("坏了 boom"));
        Assert.Contains("InvalidOperationException", LogUtils.GetLogStr());
    }

    [Fact]
    public void ADelayedActionOutlivesTheScreenThatAskedForItUnlessStoppedOnTheAppObject()
    {
        var screen = AppScene.Make("SomeNode");
        var ran = new List<string>();
        // The screen is not an argument of the helper, so nothing ties the wait to its lifetime;
        // destroying it below leaves this action pending.
        UIUtils.DelayExecuteAction(0.1f, () => ran.Add("kept"));
        var cancelled = UIUtils.DelayExecuteAction(0.1f, () => ran.Add("cancelled"));
        HostObject.Destroy(screen);
        // The returned handle is the way to cancel, and it must be stopped on scene.Main, the
        // object that hosts the routine.
        scene.Main.StopRoutine(cancelled);
        scene.Step(20);

        // A host object converts to false once destroyed, although the C# reference itself is not
        // null.
        Assert.False(screen);
        Assert.Equal(["kept"], ran);
    }

    [Fact]
    public void AFrameDelayCountsEndsOfFrame()
    {
        var ran = new List<int>();
        // Zero frames means no wait at all: the list is filled before any Step.
        UIUtils.DelayExecuteActionForFrame(0, () => ran.Add(0));
        Assert.Equal([0], ran);

        // Both waits begin before the first step, so the count of 2 is reached in the second step
        // and the count of 3 in the third, where the exception ends up in the log instead of
        // leaving Step.
        UIUtils.DelayExecuteActionForFrame(2, () => ran.Add(2));
        UIUtils.DelayExecuteActionForFrame(3, () => throw new InvalidOperationException("frame boom"));
        scene.Step();
        Assert.Equal([0], ran);
        scene.Step();
        Assert.Equal([0, 2], ran);
        scene.Step();
        Assert.Equal(1, AppScene.LogEntries("frame boom"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FadingAndHidingEndsInactiveAtFullAlphaLeavingOnlyAnOwnCanvasGroup(bool ownGroup)
    {
        var go = AppScene.Make("toast");
        if (ownGroup) go.AddComponent<CanvasGroup>();
        var alphas = new List<float>();
        var ran = 0;

        // The third argument chooses between destroying (true) and hiding (false), the fourth
        // between fading and a plain wait. This call fades and then hides.
        UIUtils.DelayDesOrDisObject(go, 0.5f, false, true, () => ran++);
        // Fetched straight after the call, so the helper must have a CanvasGroup in place before
        // it returns, also when the object had none.
        var group = go.GetComponent<CanvasGroup>()!;
        // The limit of 40 frames keeps a fade that never finishes from looping for ever; the count
        // check below would then fail. Each alpha is sampled before its step, so the first sample
        // is the value at the start.
        for (var i = 0; i < 40 && go.activeSelf; i++)
        {
            alphas.Add(group.alpha);
            scene.Step();
        }
        // One more frame lets the removal of an added CanvasGroup take effect before it is looked
        // up.
        scene.Step();

        Assert.InRange(alphas.Count, 32, 34); // half a second of scaled time
        // Pairs each sample with its successor and demands a strict fall, so a single repeated
        // value fails.
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second < p.First), "the alpha falls every frame");
        Assert.Equal(1, ran);
        Assert.False(go.activeSelf);
        Assert.True(go); // hidden, not destroyed
        if (ownGroup)
        {
            // A group the object already owned stays and gets its alpha back, so the object is
            // opaque when shown again, but it is left neither interactable nor blocking raycasts.
            // Code that shows the object again has to switch both on.
            Assert.Same(group, go.GetComponent<CanvasGroup>());
            Assert.Equal(1, group.alpha);
            Assert.False(group.interactable);
            Assert.False(group.blocksRaycasts);
        }
        else
        {
            Assert.Null(go.GetComponent<CanvasGroup>());
        }
    }

    [Fact]
    public void APlainDelayWaitsInRealTimeThenDestroysAndStillRunsTheActionForAGoneTarget()
    {
        // Unlike the fade, which follows scaled time, the plain wait has to pass while the scaled
        // clock stands still.
        scene.Host.Clock.timeScale = 0;
        var go = AppScene.Make("toast");
        var gone = AppScene.Make("gone");
        var ran = new List<string>();

        UIUtils.DelayDesOrDisObject(go, 0.25f, true, false, () => ran.Add("destroyed"));
        UIUtils.DelayDesOrDisObject(gone, 0.25f, false, false, () => ran.Add("was gone"));
        // Removes the target at once, while its wait is still running; the action must run all the
        // same.
        HostObject.DestroyImmediate(gone);
        // 15 frames are 0.234 s, below the 0.25 s delay; two more make 17 frames or 0.266 s, so
        // both waits have ended.
        scene.Step(15);
        Assert.Empty(ran);
        scene.Step(2);

        Assert.Equal(["destroyed", "was gone"], ran);
        Assert.False(go);
        Assert.Null(go.GetComponent<CanvasGroup>());
    }

    /// <summary>
    /// The minutes of the short form are not wrapped at 60 and may grow to three digits: 6000 s is
    /// 100 whole minutes, hence 100:00, while the long form carries 60 of them into the hour and
    /// gives 01:40:00. Each field is padded to at least two digits.
    /// </summary>
    [Theory]
    [InlineData(59, "00:59", "00:00:59")]
    [InlineData(3599, "59:59", "00:59:59")]
    [InlineData(3661, "61:01", "01:01:01")]
    [InlineData(6000, "100:00", "01:40:00")]
    [InlineData(0, "00:00", "00:00:00")]
    public void TimeTextsAreFilledFigureByFigure(int seconds, string ms, string hms)
    {
        Assert.Equal(ms, UIUtils.GetTimeStrToMS(seconds));
        Assert.Equal(hms, UIUtils.GetTimeStrToHMS(seconds));
    }

    /// <summary>
    /// Angles are in degrees, measured clockwise from straight up, so the vector is (sin, cos): 0
    /// gives (0, 1) and 90 gives (1, 0). At 225 both parts are -0.7071.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(225f, -0.70710677f, -0.70710677f)]
    public void AnglesBecomeUnitVectors(float angle, float x, float y)
    {
        var v = UIUtils.AngleToVector2D(angle);
        // Compared to five decimals because single-precision sine and cosine do not land exactly
        // on 0 at right angles.
        Assert.Equal(x, v.X, 5);
        Assert.Equal(y, v.Y, 5);
    }

    [Fact]
    public void ThePointerIsMeasuredFromTheScreenCentreInWholePixels()
    {
        // The headless screen is 540 × 960; an odd-sized screen would halve in integer division.
        scene.Host.Input.Enqueue(new InputEvent.MouseMove(new Vector2(300.5f, 100)));
        // The queued move is taken in by a frame; the pointer position is read only after it.
        scene.Step();
        // Half the screen is taken off each axis: 300.5 - 270 = 30.5 and 100 - 480 = -380. The
        // fraction of the pointer itself survives.
        Assert.Equal(new Vector2(30.5f, -380), UIUtils.GetMouseCenterPosInCanvas());
    }

    [Fact]
    public void CreatedObjectsArePlacedUnderTheirParentByLocalValues()
    {
        var parent = AppScene.Make("layer");
        // Moves the parent away from the origin, so a child placed by world position would show a
        // different localPosition.
        parent.transform.localPosition = new Vector3(100, 100, 0);

        // A null name falls back to a default: the plain overload uses "SceneObject", the generic
        // one the full name of its component type. A null parent leaves the object at the top
        // level.
        var plain = UIUtils.CreateSceneObject(parent.transform, null, new Vector3(5, 6, 0), new Vector3(0, 0, 30));
        var tips = UIUtils.CreateSceneObject<CanvasGroup>(parent.transform, null, Vector3.Zero, Vector3.Zero);
        var named = UIUtils.CreateSceneObject<CanvasGroup>(null, "Named", Vector3.Zero, Vector3.Zero);

        Assert.Equal("SceneObject", plain.name);
        Assert.Same(parent.transform, plain.transform.parent);
        Assert.Equal(new Vector3(5, 6, 0), plain.transform.localPosition);
        Assert.Equal(30, plain.transform.localEulerAngles.Z, 3);
        Assert.Equal(typeof(CanvasGroup).FullName, tips.name);
        Assert.Same(parent.transform, tips.transform.parent);
        Assert.Equal("Named", named.name);
        Assert.Null(named.transform.parent);
    }

    [Fact]
    public void ChildOperationsReachOnlyTheDirectChildren()
    {
        var root = AppScene.Make("root");
        var a = AppScene.Make("a", root);
        var b = AppScene.Make("b", root);
        var grandchild = AppScene.Make("a1", a);

        UIUtils.SetAllChildrenLayer(root.transform, 5);
        // The layer call includes the root itself as well as its direct children; the grandchild
        // keeps layer 0.
        Assert.Equal([5, 5, 5, 0], new[] { root.layer, a.layer, b.layer, grandchild.layer });

        UIUtils.SetAllChildrenActive(root.transform, false);
        Assert.True(root.activeSelf);
        Assert.False(a.activeSelf || b.activeSelf);
        // activeSelf is the object's own flag, so the grandchild still reads true although its
        // parent has been switched off.
        Assert.True(grandchild.activeSelf);

        UIUtils.DestroyChildren(root.transform);
        // The child count is read after a frame has passed. The grandchild disappears because its
        // parent is destroyed, not because the helper visits it.
        scene.Step();
        Assert.Equal(0, root.transform.childCount);
        Assert.False(grandchild);
    }

    [Fact]
    public void AddImageShowsTheSpriteAtItsNativeSizeAndLeavesTheTargetActive()
    {
        var go = AppScene.Make("icon");
        // Starts inactive so that the active state checked below can only come from AddImage.
        go.SetActive(false);
        var sprite = Sprite.Create(new Texture2D(48, 30), new Rect(0, 0, 48, 30), new Vector2(0.5f, 0.5f));

        var image = UIUtils.AddImage(go, sprite);

        Assert.True(go.activeSelf);
        Assert.Same(sprite, image.sprite);
        Assert.Equal(new Vector2(48, 30), go.transform.sizeDelta);
        // A second call returns the Image already there, so repeated use does not stack
        // components. GetOrCreate follows the same rule and adds a component only when the type is
        // absent.
        Assert.Same(image, UIUtils.AddImage(go, sprite));
        Assert.Same(image, UIUtils.GetOrCreate(go, typeof(Image)));
        Assert.IsType<CanvasGroup>(UIUtils.GetOrCreate(go, typeof(CanvasGroup)));
    }

    [Fact]
    public void AttachAndResetFitsAStretchedRectToItsNewParentOrToATemplate()
    {
        var parent = AppScene.Make("content");
        parent.transform.sizeDelta = new Vector2(400, 300);
        var item = AppScene.Make("item");
        // Anchors at 0 and 1 stretch the item, so its size follows the parent. The odd scale and
        // position set next must be cleared by the attach.
        item.transform.anchorMin = Vector2.Zero;
        item.transform.anchorMax = Vector2.One;
        item.transform.localScale = new Vector3(2, 2, 2);
        item.transform.localPosition = new Vector3(70, 80, 0);

        UIUtils.AttachAndReset(item, parent.transform);

        Assert.Same(parent.transform, item.transform.parent);
        Assert.Equal(Vector3.One, item.transform.localScale);
        // Zero offsets make the item as large as its parent; with a centred pivot the rect starts
        // at minus half of 400 × 300.
        Assert.Equal(new Rect(-200, -150, 400, 300), item.transform.rect);
        Assert.Equal(Vector3.Zero, item.transform.localPosition);

        var template = AppScene.Make("template", parent);
        template.transform.anchorMin = Vector2.Zero;
        template.transform.anchorMax = Vector2.One;
        // These offsets inset the template by 10, 20, 30 and 40 at left, bottom, right and top,
        // leaving 360 × 240. The copy must repeat this inset instead of filling the parent.
        template.transform.offsetMin = new Vector2(10, 20);
        template.transform.offsetMax = new Vector2(-30, -40);
        var other = AppScene.Make("other");
        other.transform.anchorMin = Vector2.Zero;
        other.transform.anchorMax = Vector2.One;

        UIUtils.AttachAndReset(other, parent.transform, template);

        Assert.Equal(template.transform.rect, other.transform.rect);
        Assert.Equal(template.transform.localPosition, other.transform.localPosition);
    }

    [Fact]
    public void ARectIsPlacedInTheCanvasByItsWorldPositionLessItsPivotShare()
    {
        var root = AppScene.Make("Canvas");
        var canvas = root.AddComponent<Canvas>();
        var card = AppScene.Make("card", root);
        card.transform.anchoredPosition = new Vector2(100, 50);
        card.transform.sizeDelta = new Vector2(200, 80);
        card.transform.pivot = new Vector2(0, 1);

        // The pivot (0, 1) is the top left corner, so the rect's origin is the position less pivot
        // times size: x = 100 - 0 × 200 = 100 and y = 50 - 1 × 80 = -30.
        Assert.Equal(new Rect(100, -30, 200, 80), UIUtils.GetRectInCanvas(canvas, card.transform));

        root.transform.localScale = Vector3.Zero; // a collapsed canvas cannot take the point
        var e = Assert.Throws<InvalidOperationException>(() => UIUtils.GetRectInCanvas(canvas, card.transform));
        // Part of the message text is checked, so rewording the exception breaks this test.
        Assert.Contains("无法放入画布", e.Message);
    }

    [Fact]
    public void AnAttachedCanvasSortsOnItsOwnAndTakesPointerHitsUntilDetached()
    {
        var root = AppScene.Make("Canvas");
        root.AddComponent<Canvas>();
        var popup = AppScene.Make("popup", root);

        UIUtils.AttachCanvas(popup, 30);
        var canvas = popup.GetComponent<Canvas>()!;
        Assert.True(canvas.overrideSorting);
        Assert.Equal(30, canvas.renderOrder);
        var raycaster = popup.GetComponent<GraphicRaycaster>()!;
        UIUtils.AttachCanvas(popup, 31); // no second component
        Assert.Single(popup.GetComponents<GraphicRaycaster>());

        UIUtils.SetCanvasRaycaster(popup.transform, false);
        Assert.False(raycaster.enabled);
        // The root has a Canvas but no GraphicRaycaster, the case in which the helper has to
        // return quietly.
        UIUtils.SetCanvasRaycaster(root.transform, false); // nothing to switch: nothing happens

        UIUtils.DetachCanvas(popup);
        scene.Step();
        Assert.Null(popup.GetComponent<Canvas>());
        Assert.Null(popup.GetComponent<GraphicRaycaster>());
        // Detaching again, with both components gone, must not throw.
        UIUtils.DetachCanvas(popup);
    }

    [Fact]
    public void CapturesReadTheDrawnScreenWholeOrAroundARect()
    {
        ScreenCapture.CaptureScreenshotAsTexture(); // draws from now on
        var root = AppScene.Make("Canvas");
        root.AddComponent<Canvas>();
        var card = AppScene.Make("card", root);
        // The offset is from the screen centre (270, 480), which puts the card's centre at pixel
        // (370, 530) and lets it cover x 320 to 420 and y 500 to 560. The pixels sampled below
        // follow from this.
        card.transform.anchoredPosition = new Vector2(100, 50);
        card.transform.sizeDelta = new Vector2(100, 60);
        card.AddComponent<Image>().color = Color.red;
        scene.Step();

        Texture2D? whole = null, around = null;
        // A rect without size stands for the whole screen.
        UIUtils.PrintScreenNextFrame(t => whole = t, new Rect(0, 0, 0, 0), Vector2.Zero);
        UIUtils.PrintScreenLocal(card.transform, t => around = t, new Vector2(10, 10));
        Assert.Null(whole); // after this frame is drawn
        scene.Step();

        Assert.Equal((540, 960), (whole!.width, whole.height));
        Assert.Equal(Color.red, whole.GetPixel(370, 530));
        Assert.Equal(Color.white, whole.GetPixel(100, 100));
        // The margin is added on both sides: 100 + 2 × 10 = 120 wide and 60 + 2 × 10 = 80 high.
        // Pixel (60, 40) is therefore the card's centre and (5, 5) lies in the margin.
        Assert.Equal((120, 80), (around!.width, around.height));
        Assert.Equal(Color.red, around.GetPixel(60, 40));
        Assert.Equal(Color.white, around.GetPixel(5, 5)); // the border

        // PrintScreen returns its texture directly, without a Step in between; this rect lies
        // wholly inside the card.
        var now = UIUtils.PrintScreen(new Rect(360, 520, 20, 20), new Vector2(0, 0));
        Assert.Equal(Color.red, now.GetPixel(10, 10));
    }
}

/// <summary>The phone bridge's screenshot, written into the persistent data folder of a host of its own.</summary>
public sealed class ScreenshotFileTests : IDisposable
{
    /// <summary>
    /// The random folder name keeps runs apart. The field is initialized before the constructor
    /// body, which passes it to the host as DataDir.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lumo-tests", Guid.NewGuid().ToString("N"));
    private readonly AppScene scene;

    public ScreenshotFileTests() => scene = new AppScene(options: new HostOptions { Width = 64, Height = 48, DataDir = dir, InMemoryPreferences = true });

    public void Dispose()
    {
        // The host goes first, so that it no longer uses the folder when that is deleted. The
        // existence check covers a run in which nothing created the folder.
        scene.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void TheSavedScreenshotRunsItsCallbackAtOnceAndAnswersItsPathInTheDataFolder()
    {
        var root = AppScene.Make("Canvas");
        root.AddComponent<Canvas>();
        var fill = AppScene.Make("fill", root);
        fill.transform.sizeDelta = new Vector2(64, 48);
        fill.AddComponent<Image>().color = Color.red;

        var called = false;
        var path = UIUtils.IOSCaptureScreenAndSave2DCIM("shot.png", () => called = true);

        Assert.True(called);
        // The path is joined with a forward slash on every platform, so Path.Combine would not
        // give the expected string on Windows.
        Assert.Equal(dir + "/shot.png", path);
        Assert.False(File.Exists(path)); // written with the next frame drawn
        scene.Step();
        // The starting size does not matter: LoadImage resizes the texture to the decoded picture,
        // here 64 × 48.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((64, 48), (back.width, back.height));
        Assert.Equal(Color.red, back.GetPixel(32, 24));
    }
}
