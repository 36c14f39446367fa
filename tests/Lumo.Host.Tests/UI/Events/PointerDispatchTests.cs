/*
 * Drives simulated mouse, touch, scroll and focus input through a headless host and checks which
 * handlers are called, and in what order. A test places boxes on the canvas, attaches probes that
 * append "kind:object" strings to the shared log, queues input through the fixture and compares
 * the log. Input takes effect when the host steps a frame: the fixture's mouse helpers step by
 * themselves, while Touch and direct Enqueue calls need a Step afterwards. xUnit builds a new
 * instance for each test, so host, canvas and log start fresh.
 */
using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Events;

public sealed class PointerDispatchTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly Canvas canvas;
    private readonly List<string> log = new();

    /// <summary>
    /// The canvas is made here because a field initialiser cannot use another instance field; ui
    /// already exists when the constructor body runs.
    /// </summary>
    public PointerDispatchTests() => canvas = ui.Canvas();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Adds a box that can be hit and a probe that writes to the shared log, so events of several
    /// objects land in one sequence. The screen is 540 x 960, so pos (-100, 0) on the canvas is
    /// centred at pixel (170, 480).
    /// </summary>
    private EventProbe Probe(Component parent, string name, Vector2 pos, Vector2 size)
    {
        var box = UiFixture.BoxAt(parent, name, pos, size);
        var p = box.gameObject.AddComponent<EventProbe>();
        p.Log = log;
        return p;
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOverTheSameTarget()
    {
        var a = Probe(canvas, "a", new Vector2(-100, 0), new Vector2(100, 100));
        var b = Probe(canvas, "b", new Vector2(100, 0), new Vector2(100, 100));
        // Press and Release step one frame each. The first frame gives enter and down, the second
        // up and click.
        ui.Press(UiFixture.Centre(a.rectTransform));
        ui.Release(UiFixture.Centre(a.rectTransform));
        Assert.Equal(["enter:a", "down:a", "up:a", "click:a"], log);

        // The pointer still rests on a, so the next press logs no second enter.
        log.Clear();
        // Pressed on a, released on b: the pointer reaches b first, a hears its release, nobody clicks.
        ui.Press(UiFixture.Centre(a.rectTransform));
        // Move and release are queued together and handled in one Step, so the hover change must
        // be worked out before the button goes up.
        ui.Host.Input.Enqueue(new InputEvent.MouseMove(UiFixture.Centre(b.rectTransform)));
        ui.Host.Input.Enqueue(new InputEvent.MouseButton(0, false));
        ui.Host.Step();
        Assert.Equal(["down:a", "exit:a", "enter:b", "up:a"], log);
    }

    [Fact]
    public void DownAndClickBubbleToTheNearestHandlerAbove()
    {
        var parent = Probe(canvas, "parent", Vector2.Zero, new Vector2(300, 300));
        // The plain box is a graphic without handlers: it takes the hit, and the events have to
        // climb to the parent.
        var plain = UiFixture.BoxAt(parent, "plain", Vector2.Zero, new Vector2(100, 100));
        ui.Click(UiFixture.Centre(plain.rectTransform));
        Assert.Equal(["enter:parent", "down:parent", "up:parent", "click:parent"], log);
        // Hits runs parallel to the events, so index 1 belongs to the down. The handler is the
        // parent, yet the raycast result still names the child that was hit.
        Assert.Equal("plain", parent.Hits[1]);
    }

    [Fact]
    public void EnterAndExitFollowTheHoveredChainUpToTheCommonParent()
    {
        // p spans x 70 to 470 and y 380 to 580, with a and b inside it as children. Moving between
        // them stays within p, while (5, 5) is outside all three.
        var p = Probe(canvas, "p", Vector2.Zero, new Vector2(400, 200));
        var a = Probe(p, "a", new Vector2(-100, 0), new Vector2(100, 100));
        var b = Probe(p, "b", new Vector2(100, 0), new Vector2(100, 100));

        ui.MoveMouse(UiFixture.Centre(a.rectTransform));
        Assert.Equal(["enter:a", "enter:p"], log);
        log.Clear();
        ui.MoveMouse(UiFixture.Centre(b.rectTransform));
        // p is the common parent of the old and the new target, so it gets neither exit nor enter.
        Assert.Equal(["exit:a", "enter:b"], log);
        log.Clear();
        ui.MoveMouse(new Vector2(5, 5));
        Assert.Equal(["exit:b", "exit:p"], log);
    }

    [Fact]
    public void DragGoesToTheNearestDragHandlerAfterTheThresholdAndCancelsTheClick()
    {
        var list = UiFixture.BoxAt(canvas, "list", Vector2.Zero, new Vector2(400, 400));
        var drag = list.gameObject.AddComponent<DragProbe>();
        drag.Log = log;
        // The row takes clicks but not drags and the list takes drags but not clicks, so one press
        // has two different receivers.
        var row = Probe(list, "row", Vector2.Zero, new Vector2(300, 80));
        var start = UiFixture.Centre(row.rectTransform);

        ui.Press(start);
        ui.MoveMouse(start + new Vector2(0, 6)); // under the 10 px threshold
        Assert.Equal(["enter:row", "down:row", "init:list"], log);

        log.Clear();
        // 30 px passes the threshold. The row spans 40 px each way from its centre, so the pointer
        // is still over it and no exit is logged.
        ui.MoveMouse(start + new Vector2(0, 30));
        // The row gets its up as soon as the drag begins, since the press is given up in favour of
        // the list.
        Assert.Equal(["begin:list", "up:row", "drag:list"], log);

        log.Clear();
        // The release is at the last position, so no further drag is logged. The press has already
        // ended, so the row hears neither up nor click; the list, under the pointer, gets the drop
        // before the end.
        ui.Release(start + new Vector2(0, 30));
        Assert.Equal(["drop:list", "end:list"], log);
    }

    [Fact]
    public void WithoutTheThresholdADragBeginsAtTheFirstMovement()
    {
        var knob = UiFixture.BoxAt(canvas, "knob", Vector2.Zero, new Vector2(100, 100));
        var drag = knob.gameObject.AddComponent<DragProbe>();
        drag.Log = log;
        // Must be set before the press, because the probe passes it on in
        // OnInitializePotentialDrag, which is sent with the press.
        drag.NoThreshold = true;
        ui.Press(Vector2.Zero + new Vector2(270, 480));
        // One pixel is enough here; with the 10 px threshold it would not start a drag.
        ui.MoveMouse(new Vector2(271, 480));
        Assert.Equal(["init:knob", "begin:knob", "drag:knob"], log);
    }

    [Fact]
    public void AnObjectThatTakesBothClickAndDragIsNotClickedAfterADrag()
    {
        var both = Probe(canvas, "both", Vector2.Zero, new Vector2(300, 300));
        var drag = both.gameObject.AddComponent<DragProbe>();
        drag.Log = log;
        // Three moves of 20 px each, the first already past the threshold. The box reaches 150 px
        // from its centre, so the pointer never leaves it and leaving cannot be why the click is
        // missing.
        ui.Drag(new Vector2(270, 480), new Vector2(270, 540), steps: 3);
        Assert.DoesNotContain("click:both", log);
        Assert.Contains("up:both", log);
        Assert.Contains("end:both", log);
    }

    [Fact]
    public void EachTouchIsAPointerOfItsOwnFinger()
    {
        var a = Probe(canvas, "a", new Vector2(-100, 0), new Vector2(100, 100));
        var b = Probe(canvas, "b", new Vector2(100, 0), new Vector2(100, 100));
        // Touch only queues, so both fingers go down in the same Step, and later both lift in one.
        ui.Touch(3, UiFixture.Centre(a.rectTransform), TouchPhase.Began);
        ui.Touch(7, UiFixture.Centre(b.rectTransform), TouchPhase.Began);
        ui.Host.Step();
        ui.Touch(3, UiFixture.Centre(a.rectTransform), TouchPhase.Ended);
        ui.Touch(7, UiFixture.Centre(b.rectTransform), TouchPhase.Ended);
        ui.Host.Step();

        // The fingers are handled one after the other in queue order. A lifted finger no longer
        // hovers, so an exit follows its click, unlike with the mouse.
        Assert.Equal(["enter:a", "down:a", "enter:b", "down:b", "up:a", "click:a", "exit:a", "up:b", "click:b", "exit:b"], log);
        Assert.All(a.Data, d => Assert.Equal(3, d.pointerId));
        Assert.All(b.Data, d => Assert.Equal(7, d.pointerId));
    }

    [Fact]
    public void ATapThatBeginsAndEndsInOneFrameStillClicks()
    {
        var a = Probe(canvas, "a", Vector2.Zero, new Vector2(100, 100));
        // Both phases are queued before the single Step, so the frame has to play the whole
        // sequence and not just the finger's last state.
        ui.Touch(0, UiFixture.Centre(a.rectTransform), TouchPhase.Began);
        ui.Touch(0, UiFixture.Centre(a.rectTransform), TouchPhase.Ended);
        ui.Host.Step();
        Assert.Equal(["enter:a", "down:a", "up:a", "click:a", "exit:a"], log);
    }

    [Fact]
    public void ScrollGoesToTheNearestScrollHandler()
    {
        var list = UiFixture.BoxAt(canvas, "list", Vector2.Zero, new Vector2(400, 400));
        list.gameObject.AddComponent<DragProbe>().Log = log;
        var row = Probe(list, "row", Vector2.Zero, new Vector2(300, 80));
        ui.MoveMouse(UiFixture.Centre(row.rectTransform));
        // Drops the row's enter, leaving the scroll alone in the log.
        log.Clear();
        // The row has no scroll handler, so the event climbs to the list, whose probe logs the Y
        // part of the delta.
        ui.Host.Input.Enqueue(new InputEvent.Scroll(new Vector2(0, 2)));
        ui.Host.Step();
        Assert.Equal(["scroll:list:2"], log);
    }

    [Fact]
    public void SecondClickWithinAShortTimeCountsTwo()
    {
        var a = Probe(canvas, "a", Vector2.Zero, new Vector2(100, 100));
        var p = new Vector2(270, 480);
        ui.Click(p);
        ui.Click(p);
        // The last recorded event is the click, so its data holds the count that click was given.
        Assert.Equal(2, a.Data.Last().clickCount);
        // Half a second without input is long enough for the count to start again at 1.
        ui.Host.StepSeconds(0.5);
        ui.Click(p);
        Assert.Equal(1, a.Data.Last().clickCount);
    }

    private sealed class Throwing : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var box = UiFixture.BoxAt(canvas, "a", Vector2.Zero, new Vector2(100, 100));
        // Added before the probe on the same object, so an exception that stopped the dispatch
        // would keep the click from reaching the probe.
        box.gameObject.AddComponent<Throwing>();
        box.gameObject.AddComponent<EventProbe>().Log = log;
        var errors = new List<string>();
        // Counts exceptions alone, so other log messages cannot upset the check for exactly one.
        ui.Host.Runtime.Log.MessageReceived += (m, _, type) => { if (type == LogType.Exception) errors.Add(m); };
        ui.Click(new Vector2(270, 480));
        Assert.Contains("click:a", log);
        Assert.Single(errors);
    }

    [Fact]
    public void EventsWaitWhileTheAppHasNoFocus()
    {
        Probe(canvas, "a", Vector2.Zero, new Vector2(100, 100));
        // Queued ahead of the click, so the focus is already lost when the same frame reaches the
        // press.
        ui.Host.Input.Enqueue(new InputEvent.Focus(false));
        ui.Click(new Vector2(270, 480));
        Assert.Empty(log);
        ui.Host.Input.Enqueue(new InputEvent.Focus(true));
        ui.Click(new Vector2(270, 480));
        Assert.Contains("click:a", log);
    }
}
