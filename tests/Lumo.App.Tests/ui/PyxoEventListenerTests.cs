using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

public sealed class PyxoEventListenerTests : IDisposable
{
    private readonly PointerFixture ui = new();

    public void Dispose() => ui.Dispose();

    // A hold of exactly 0.8 s, reached by frames of various lengths and at various up-times (where the clock's
    // sums round differently), never fires; the next frame does, once; the release still clicks.
    [Theory]
    [InlineData(false, 0.0, 1.0 / 60, 48)]
    [InlineData(true, 0.0, 1.0 / 60, 48)]
    [InlineData(false, 0.0, 0.1, 8)]
    [InlineData(false, 12.345, 1.0 / 30, 24)]
    [InlineData(true, 3600.37, 0.05, 16)]
    [InlineData(false, 86400.0, 0.8, 1)]
    public void ALongPressNeedsMoreThanEightTenthsOfASecondFiresOnceAndKeepsTheClick(bool drag, double upTime, double frame, int frames)
    {
        var log = ListenerLog.Bind(ui.Control, drag);
        if (upTime > 0) ui.Host.Step(upTime);

        ui.Press(PointerFixture.Centre);
        ui.Host.StepFrames(frames, frame);
        Assert.DoesNotContain("long", log.Calls);

        ui.Host.Step(frame);
        Assert.Equal(["enter", "down", "long"], log.Calls);
        Assert.Same(ui.Control, log.LastObject);

        ui.Host.StepSeconds(2);
        ui.Release(PointerFixture.Centre);
        Assert.Equal(["enter", "down", "long", "up", "click"], log.Calls);
    }

    public enum ControlKind { None, Button, ButtonOff, ToggleOff, ButtonInGroupOff, DisabledButtonOff }

    // Only the selectable's own flag counts, and it swallows click, press and release only: enter, exit and
    // the long press (whose clock still starts at the swallowed press) get through.
    [Theory]
    [InlineData(ControlKind.None, false, false)]
    [InlineData(ControlKind.Button, false, false)]
    [InlineData(ControlKind.ButtonInGroupOff, false, false)]
    [InlineData(ControlKind.ButtonOff, false, true)]
    [InlineData(ControlKind.ButtonOff, true, true)]
    [InlineData(ControlKind.ToggleOff, false, true)]
    [InlineData(ControlKind.DisabledButtonOff, true, true)]
    public void ANonInteractableControlSwallowsClickDownAndUpOnly(ControlKind kind, bool drag, bool swallowed)
    {
        var go = ui.Control;
        Selectable? control = kind switch
        {
            ControlKind.ToggleOff => go.AddComponent<Toggle>(),
            ControlKind.None => null,
            _ => go.AddComponent<Button>(),
        };
        if (control is not null) control.interactable = kind is not (ControlKind.ButtonOff or ControlKind.ToggleOff or ControlKind.DisabledButtonOff);
        if (kind == ControlKind.DisabledButtonOff) control!.enabled = false;
        if (kind == ControlKind.ButtonInGroupOff) ui.Canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
        var log = ListenerLog.Bind(go, drag);

        ui.Press(PointerFixture.Centre);
        ui.Host.StepSeconds(1);
        ui.Release(PointerFixture.Centre);
        ui.Move(PointerFixture.Outside);

        Assert.Equal(swallowed ? ["enter", "long", "exit"] : ["enter", "down", "long", "up", "click", "exit"], log.Calls);
    }

    // Leaving the object cancels the pending long press; moving inside it does not, and neither does a drag
    // that the drag listener takes (only the drag listener has drag delegates).
    [Theory]
    [InlineData(false, 30f, new[] { "enter", "down", "long" })]
    [InlineData(true, 30f, new[] { "enter", "down", "dragStart", "drag", "long" })]
    [InlineData(false, 300f, new[] { "enter", "down", "exit" })]
    [InlineData(true, 300f, new[] { "enter", "down", "exit", "dragStart", "drag" })]
    public void MovingOffTheObjectBeforeTheLongPressCancelsIt(bool drag, float dx, string[] expected)
    {
        var log = ListenerLog.Bind(ui.Control, drag);
        ui.Press(PointerFixture.Centre);
        ui.Host.StepSeconds(0.3);
        ui.Move(PointerFixture.Centre + new Vector2(dx, 0));
        ui.Host.StepSeconds(1.5);
        Assert.Equal(expected, log.Calls);
    }

    // Inside a scroll view a plainly bound row lets the drag through to the view (its press ends with an up,
    // no click, no long press); the drag listener keeps the drag and sees its pointer data.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyTheDragListenerTakesADragFromTheScrollViewAroundIt(bool drag)
    {
        var view = PointerFixture.Box(ui.Canvas, "View", new Vector2(400, 400));
        var content = PointerFixture.Box(view, "Content", new Vector2(400, 1000)).rectTransform;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        var row = PointerFixture.Box(content, "Row", new Vector2(300, 100)).gameObject;
        var log = ListenerLog.Bind(row, drag);
        var start = content.anchoredPosition.Y;

        ui.Press(PointerFixture.Centre);
        for (var i = 1; i <= 5; i++) ui.Move(PointerFixture.Centre + new Vector2(0, 8 * i));
        ui.Release(PointerFixture.Centre + new Vector2(0, 40));
        ui.Host.StepSeconds(1);

        if (drag)
        {
            Assert.Equal(start, content.anchoredPosition.Y);
            Assert.Equal(["enter", "down", "dragStart", "drag", "drag", "drag", "drag", "up", "dragEnd"], log.Calls);
            Assert.All(log.DragData, d => Assert.Equal(PointerFixture.Centre, d.pressPosition));
            Assert.Equal(PointerFixture.Centre + new Vector2(0, 40), log.DragData[^1].position);
        }
        else
        {
            Assert.True(content.anchoredPosition.Y > start + 20);
            Assert.Equal(["enter", "down", "up"], log.Calls[..3]);
            Assert.DoesNotContain("click", log.Calls);
            Assert.DoesNotContain("long", log.Calls);
        }
    }

    // The click sound is asked for only on a click that reaches onClick and only when it has a name. The sound
    // service cannot play yet, so asking shows as its missing-clip line in the log buffer.
    [Theory]
    [InlineData(false, "tap", true, true, true)]
    [InlineData(true, "tap", true, true, true)]
    [InlineData(false, "", true, true, false)]
    [InlineData(false, null, true, true, false)]
    [InlineData(false, "tap", false, true, false)]
    [InlineData(true, "tap", true, false, false)]
    public void TheClickSoundPlaysOnlyForANamedSoundOnADeliveredClick(bool drag, string? audio, bool bindClick, bool interactable, bool asked)
    {
        var clicks = 0;
        if (drag)
        {
            var l = PyxoEventListenerContainDrag.Get(ui.Control, audio)!;
            if (bindClick) l.onClick = _ => clicks++;
        }
        else
        {
            var l = PyxoEventListener.Get(ui.Control, audio)!;
            if (bindClick) l.onClick = _ => clicks++;
        }
        ui.Control.AddComponent<Button>().interactable = interactable;

        ui.Press(PointerFixture.Centre);
        ui.Release(PointerFixture.Centre);

        Assert.Equal(bindClick && interactable ? 1 : 0, clicks);
        Assert.Equal(asked, LogUtils.GetLogStr().Contains("要播放的音效文件不存在：tap"));
    }

    [Fact]
    public void GetAddsOneListenerPerKindAndAnswersNullForAMissingObject()
    {
        Assert.Null(PyxoEventListener.Get(null));
        Assert.Null(PyxoEventListenerContainDrag.Get(null, "tap"));
        var gone = new SceneObject("gone");
        HostObject.DestroyImmediate(gone);
        Assert.Null(PyxoEventListener.Get(gone));
        Assert.Null(PyxoEventListenerContainDrag.Get(gone));

        var plain = PyxoEventListener.Get(ui.Control)!;
        Assert.Same(plain, PyxoEventListener.Get(ui.Control, "tap"));
        Assert.Equal("tap", plain.mAudioType);
        Assert.NotNull(PyxoEventListenerContainDrag.Get(ui.Control));
        Assert.Single(ui.Control.GetComponents<PyxoEventListener>());

        // Assigning replaces the earlier handler.
        var calls = new List<string>();
        plain.onClick = _ => calls.Add("first");
        PyxoEventListener.Get(ui.Control)!.onClick = _ => calls.Add("second");
        ui.Press(PointerFixture.Centre);
        ui.Release(PointerFixture.Centre);
        Assert.Equal(["second"], calls);

        // A copy keeps the layout's sound name but none of the handlers the screen bound.
        var copy = HostObject.Instantiate(plain);
        Assert.Equal("tap", copy.mAudioType);
        Assert.Null(copy.onClick);
    }

    // A throwing handler is logged by the toolkit; the press and release still set the long-press state, so a
    // throwing onUp cannot leave a press pending that fires a long press after the finger is gone.
    [Theory]
    [InlineData("down", true)]
    [InlineData("up", false)]
    public void AThrowingHandlerStillStartsOrEndsThePress(string thrower, bool longPress)
    {
        var l = PyxoEventListener.Get(ui.Control)!;
        var longs = 0;
        l.onLongPress = _ => longs++;
        if (thrower == "down") l.onDown = _ => throw new InvalidOperationException("down");
        else l.onUp = _ => throw new InvalidOperationException("up");

        ui.Press(PointerFixture.Centre);
        if (thrower == "up") ui.Release(PointerFixture.Centre);
        ui.Host.StepSeconds(1);

        Assert.Equal(longPress ? 1 : 0, longs);
        Assert.False(l.isDown);
    }
}
