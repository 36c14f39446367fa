/*
 * Drives a ScrollRect with simulated mouse input and stepped frames, then reads back the content's
 * position, the velocity and the normalized position. The constructor builds one shared scene for
 * the tests: a view 400 tall over a content 1,000 tall, which leaves a scroll range of 600.
 * Pointer tests aim at the button row, so the same press may end as a click or as a drag. Y runs
 * from 0 at the top of the content to 600 at its end, while the vertical normalized position runs
 * the other way, from 1 to 0.
 */
using System.Numerics;
using Lumo.Host;
using Lumo.Host.Tests.UI;
using Xunit;

namespace Lumo.Host.Tests.UI.Scroll;

public sealed class ScrollRectTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly Canvas canvas;
    private readonly ScrollRect scroll;
    private readonly RectTransform content;
    private readonly Button button;
    private int clicks;

    /// <summary>A 300 x 400 vertical view at the screen's centre over a content 1,000 tall, top-aligned, with a button row.</summary>
    public ScrollRectTests()
    {
        canvas = ui.Canvas();
        var view = UiFixture.BoxAt(canvas, "Scroll", Vector2.Zero, new Vector2(300, 400));
        content = UiFixture.Rect(view, "Content", Vector2.Zero, new Vector2(0, 1000));
        // Anchors on the view's top edge and a pivot on the content's own top make
        // anchoredPosition.Y the distance scrolled. The anchors span the view's width, so the
        // sizeDelta x of 0 means exactly as wide as the view.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        var row = UiFixture.BoxAt(content, "Row", Vector2.Zero, new Vector2(280, 80));
        row.rectTransform.anchorMin = row.rectTransform.anchorMax = new Vector2(0.5f, 1);
        row.rectTransform.anchoredPosition = new Vector2(0, -100);
        button = row.gameObject.AddComponent<Button>();
        button.onClick.AddListener(() => clicks++);
        scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Computed afresh on every read and moving with the content, so tests that drag store it in a
    /// local first.
    /// </summary>
    private Vector2 RowCentre => UiFixture.Centre(button.rectTransform);
    private float Y => content.anchoredPosition.Y;

    [Fact]
    public void AClickOnAButtonInsideTheViewClicksIt()
    {
        ui.Click(RowCentre);
        Assert.Equal(1, clicks);
        Assert.Equal(0, Y);
    }

    [Fact]
    public void ADragBeyondTheThresholdScrollsAndDoesNotClick()
    {
        var start = RowCentre;
        ui.Drag(start, start + new Vector2(0, 150), steps: 10);
        Assert.Equal(0, clicks);
        // The range is loose because the travel that starts the drag does not scroll the content.
        Assert.InRange(Y, 120, 160);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void TheContentFollowsThePointerInItsParentsUnits(float scale)
    {
        canvas.scaleFactor = scale;
        var start = RowCentre;
        ui.Press(start);
        ui.MoveMouse(start + new Vector2(0, 20)); // the drag begins here
        ui.MoveMouse(start + new Vector2(0, 120));
        // Only movement after the drag has begun counts: 120 - 20 = 100 screen pixels, which is
        // 100 units at scale 1 and 50 at scale 2.
        Assert.Equal(100 / scale, Y, 2);
    }

    [Fact]
    public void InertiaCarriesTheContentAfterReleaseAndSlowsDown()
    {
        var start = RowCentre;
        ui.Drag(start, start + new Vector2(0, 200), steps: 5);
        var atRelease = Y;
        Assert.True(scroll.velocity.Y > 100, $"velocity {scroll.velocity}");

        // Records the distance moved per frame: it must stay positive and shrink from frame to
        // frame, so the content slows without stopping or turning back within ten frames.
        var steps = new List<float>();
        var last = atRelease;
        for (var i = 0; i < 10; i++)
        {
            ui.Host.Step();
            steps.Add(Y - last);
            last = Y;
        }
        Assert.All(steps, d => Assert.True(d > 0));
        for (var i = 1; i < steps.Count; i++) Assert.True(steps[i] < steps[i - 1]);

        // A fling past the end springs back onto it.
        Assert.True(ui.Host.RunUntil(() => scroll.velocity == Vector2.Zero && Y <= 600.01f, maxFrames: 600));
        // The fling may come to rest before the end or be pulled back onto it. Both are accepted,
        // as long as it does not settle behind the release point.
        Assert.InRange(Y, atRelease, 600.01f);
    }

    [Fact]
    public void AnOverDragIsDampedAndSpringsBackInsideAfterRelease()
    {
        var start = RowCentre;
        ui.Drag(start, start - new Vector2(0, 200), steps: 10, release: false);
        Assert.InRange(Y, -190, -20); // follows less than the finger past the top
        // Past the top Y is negative, which puts the normalized position above 1: at Y = -60 it is
        // 1 + 60 / 600 = 1.1.
        Assert.True(scroll.verticalNormalizedPosition > 1);

        ui.Release(start - new Vector2(0, 200));
        Assert.True(ui.Host.RunUntil(() => MathF.Abs(Y) < 0.01f && scroll.velocity == Vector2.Zero, maxFrames: 120));
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void ClampedNeverLeavesTheBounds()
    {
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var positions = new List<float>();
        // Y is sampled inside the callback, so positions passed through during the drags are
        // checked as well as the final one.
        scroll.onValueChanged.AddListener(_ => positions.Add(Y));
        var start = RowCentre;
        ui.Drag(start, start - new Vector2(0, 300), steps: 6);
        ui.Host.StepFrames(30);
        // The first drag was clamped at 0, so the row is back where it was and the same start
        // point still lies on it. Moving 2,000 up far exceeds the range of 600.
        ui.Drag(start, start + new Vector2(0, 2000), steps: 4);
        ui.Host.StepFrames(120);

        // Assert.All passes on an empty list, so this makes sure that moves were reported at all.
        Assert.NotEmpty(positions);
        Assert.All(positions, y => Assert.InRange(y, 0, 600.001f));
        Assert.Equal(600, Y, 2);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 600f)]
    [InlineData(0.25f, 450f)]
    [InlineData(0.5f, 300f)]
    [InlineData(1.1f, -60f)]
    public void VerticalNormalizedPositionMapsToTheContentPosition(float normalized, float y)
    {
        // The position is (1 - normalized) * 600, so 0.25 gives 450. Values outside 0 to 1 are not
        // clamped here: 1.1 gives -60. The second half sets the position and reads the value back.
        scroll.verticalNormalizedPosition = normalized;
        Assert.Equal(y, Y, 2);
        content.anchoredPosition = new Vector2(0, y);
        Assert.Equal(normalized, scroll.verticalNormalizedPosition, 4);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -600f)]
    [InlineData(0.5f, -300f)]
    public void HorizontalNormalizedPositionRunsFromTheLeftEnd(float normalized, float x)
    {
        scroll.horizontal = true;
        scroll.vertical = false;
        // Rebuilds the content for the other axis: pinned to the view's left edge, 900 wide in a
        // view of 300, so x runs from 0 to -600. Its height follows the view's, which leaves
        // nothing to scroll vertically.
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(900, 0);
        content.anchoredPosition = Vector2.Zero;
        scroll.horizontalNormalizedPosition = normalized;
        Assert.Equal(x, content.anchoredPosition.X, 2);
        // The content fits the view vertically: that axis reads its lower end.
        Assert.Equal(new Vector2(normalized, 0), scroll.normalizedPosition);
    }

    [Fact]
    public void SettingThePositionStopsTheMotionOnThatAxis()
    {
        scroll.velocity = new Vector2(0, 500);
        scroll.verticalNormalizedPosition = 0.5f;
        // No frame runs in between, so the setter itself must have cleared the velocity, not the
        // inertia dying down.
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void ValueChangedReportsMovesButNotTheSetUp()
    {
        var reports = new List<Vector2>();
        scroll.onValueChanged.AddListener(reports.Add);
        ui.Host.StepFrames(3);
        Assert.Empty(reports);

        content.anchoredPosition = new Vector2(0, 300);
        ui.Host.Step();
        // One report for one move: 300 of 600 is 0.5, and x reads 0 because the content is just as
        // wide as the view.
        Assert.Equal([new Vector2(0, 0.5f)], reports);
    }

    [Fact]
    public void TheWheelMovesTheContentBySensitivity()
    {
        scroll.scrollSensitivity = 30;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // The scroll event carries only a delta, so the pointer has to be placed over the view
        // beforehand.
        ui.MoveMouse(RowCentre);
        ui.Host.Input.Enqueue(new InputEvent.Scroll(new Vector2(0, -2))); // wheel towards the user: show what is below
        ui.Host.Step();
        // Two notches times a sensitivity of 30 move the content 60. The five notches back would
        // be 150, so clamping stops it at 0.
        Assert.Equal(60, Y);
        ui.Host.Input.Enqueue(new InputEvent.Scroll(new Vector2(0, 5)));
        ui.Host.Step();
        Assert.Equal(0, Y);
    }
}
