/*
 * Checks how a slider turns pointer positions into values and values into the places of its handle
 * and fill. Make builds a slider 200 units long for a given direction, and At turns a fraction of
 * its length into the screen point to press. At measures from the left or bottom end whatever the
 * direction, so the reversed directions show up as mirrored values. The remaining tests cover
 * dragging, clamping, silent sets and a fill shown by image amount.
 */
using System.Numerics;
using Lumo.Host;
using Lumo.Host.Tests.UI;
using Xunit;

namespace Lumo.Host.Tests.UI.Controls;

public sealed class SliderTests : IDisposable
{
    private const float Length = 200;
    private readonly UiFixture ui = new();
    private readonly Canvas canvas;

    public SliderTests() => canvas = ui.Canvas();

    public void Dispose() => ui.Dispose();

    private static RectTransform Stretched(Component parent, string name)
    {
        // No margin on any side: with the anchors spread and a size of zero, the child covers its
        // parent exactly.
        var t = UiFixture.Rect(parent, name, Vector2.Zero, Vector2.Zero);
        t.anchorMin = Vector2.Zero;
        t.anchorMax = Vector2.One;
        return t;
    }

    /// <summary>A slider 200 long on its axis: background, fill area with fill, handle area with a 20-unit handle.</summary>
    private Slider Make(Slider.Direction direction)
    {
        var horizontal = direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft;
        var bg = UiFixture.BoxAt(canvas, "slider", Vector2.Zero, horizontal ? new Vector2(Length, 20) : new Vector2(20, Length));
        var fill = Stretched(Stretched(bg, "Fill Area"), "Fill");
        // Presses on the filled part must reach the slider's background, so the fill takes none.
        // The handle's box keeps its raycasts, which lets a press tell the handle from the track.
        fill.gameObject.AddComponent<Box>().raycastTarget = false;
        var handle = UiFixture.Rect(Stretched(bg, "Handle Slide Area"), "Handle", Vector2.Zero, new Vector2(20, 20));
        handle.gameObject.AddComponent<Box>();
        var s = bg.gameObject.AddComponent<Slider>();
        s.direction = direction;
        s.fillRect = fill;
        s.handleRect = handle;
        return s;
    }

    /// <summary>The screen point at a fraction along the slider's axis, from its left or bottom end.</summary>
    private static Vector2 At(Slider s, float fraction)
    {
        // Corner 0 is the lower left and corner 2 the upper right; the point lies halfway across
        // the other axis.
        var c = new Vector3[4];
        s.rectTransform.GetWorldCorners(c);
        var horizontal = s.direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft;
        return horizontal
            ? new Vector2(c[0].X + fraction * (c[2].X - c[0].X), (c[0].Y + c[2].Y) / 2)
            : new Vector2((c[0].X + c[2].X) / 2, c[0].Y + fraction * (c[2].Y - c[0].Y));
    }

    /// <summary>
    /// The fraction is mirrored for reversed directions, scaled to the range and then rounded if
    /// whole. RightToLeft at 0.1 on 0 to 4 gives 0.9 * 4 = 3.6, so 4; BottomToTop at 0.9 on -5 to 5
    /// gives -5 + 9 = 4.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, false, 0f, 1f, 0.25f, 0.25f)]
    [InlineData(Slider.Direction.RightToLeft, false, 0f, 1f, 0.25f, 0.75f)]
    [InlineData(Slider.Direction.BottomToTop, false, 0f, 10f, 0.3f, 3f)]
    [InlineData(Slider.Direction.TopToBottom, false, 0f, 10f, 0.3f, 7f)]
    [InlineData(Slider.Direction.LeftToRight, true, 0f, 10f, 0.33f, 3f)]
    [InlineData(Slider.Direction.LeftToRight, true, 0f, 10f, 0.36f, 4f)]
    [InlineData(Slider.Direction.RightToLeft, true, 0f, 4f, 0.1f, 4f)]
    [InlineData(Slider.Direction.BottomToTop, false, -5f, 5f, 0.9f, 4f)]
    public void PressJumpsToTheValueUnderThePointer(Slider.Direction direction, bool whole, float min, float max, float fraction, float expected)
    {
        var s = Make(direction);
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        // At the minimum the handle rests at the slider's start, and each row presses well away
        // from it. A press on the handle would take hold of it and not jump.
        s.value = min;
        ui.Press(At(s, fraction));

        Assert.Equal(expected, s.value, 3);
        // The handle sits where the value puts it along the axis; the fill runs from the slider's start to it.
        var reverse = direction is Slider.Direction.RightToLeft or Slider.Direction.TopToBottom;
        var along = reverse ? 1 - s.normalizedValue : s.normalizedValue;
        var axis = direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft ? 0 : 1;
        var handleAt = UiFixture.Centre(s.handleRect!);
        var expectedPoint = At(s, along);
        Assert.Equal(axis == 0 ? expectedPoint.X : expectedPoint.Y, axis == 0 ? handleAt.X : handleAt.Y, 2);
        // In a reversed direction the fill starts at the right or top, so its moving edge is the
        // lower anchor.
        var fillEnd = reverse ? s.fillRect!.anchorMin : s.fillRect!.anchorMax;
        Assert.Equal(along, axis == 0 ? fillEnd.X : fillEnd.Y, 3);
    }

    [Fact]
    public void DraggingTheHandleKeepsWhereItWasTakenAndFollowsFromTheFirstMove()
    {
        var s = Make(Slider.Direction.LeftToRight);
        s.value = 0.5f;
        var changes = new List<float>();
        s.onValueChanged.AddListener(changes.Add);
        // Six units off centre is still on the handle, which reaches 10 to each side.
        var grab = UiFixture.Centre(s.handleRect!) + new Vector2(6, 0);

        ui.Press(grab);
        Assert.Equal(0.5f, s.value, 3); // taking the handle does not jump it
        // Two units of 200 are 0.01 of the range. Even so small a move must count, with no drag
        // threshold swallowing it.
        ui.MoveMouse(grab + new Vector2(2, 0));
        Assert.Equal(0.51f, s.value, 3);
        // Fifty units from the grab point are 0.25, so 0.5 becomes 0.75; the 6 units between grab
        // and centre never enter the value.
        ui.MoveMouse(grab + new Vector2(50, 0));
        ui.Release(grab + new Vector2(50, 0));
        Assert.Equal(0.75f, s.value, 3);
        // Neither the press nor the release raises a change, only the two moves. Rounding removes
        // float noise before the exact comparison.
        Assert.Equal([0.51f, 0.75f], changes.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void ValueIsClampedAndSilentSetsRaiseNothing()
    {
        var s = Make(Slider.Direction.LeftToRight);
        s.maxValue = 10;
        var changes = new List<float>();
        s.onValueChanged.AddListener(changes.Add);
        s.value = 12;
        Assert.Equal(10, s.value);
        Assert.Equal(1, s.normalizedValue);
        s.SetValueWithoutNotify(3);
        Assert.Equal(3, s.value);
        // The listener hears the clamped 10, not the 12 that was set, and nothing for the silent
        // 3.
        Assert.Equal([10f], changes);

        s.interactable = false;
        // A press here would give 9 if the slider still took input.
        ui.Press(At(s, 0.9f));
        Assert.Equal(3, s.value);
    }

    [Fact]
    public void AFilledImageAsFillShowsTheValueByItsAmount()
    {
        var s = Make(Slider.Direction.LeftToRight);
        var fillGo = s.fillRect!.gameObject;
        // Removed at once, not at the end of a frame, so the box is gone before the image takes
        // its place on the same object.
        HostObject.DestroyImmediate(fillGo.GetComponent<Box>());
        var image = fillGo.AddComponent<Image>();
        image.type = Image.Type.Filled;
        // Kept to show that a filled image carries the value in fillAmount, while the anchors that
        // otherwise move stay put.
        var anchors = s.fillRect.anchorMax;
        s.value = 0.4f;
        Assert.Equal(0.4f, image.fillAmount, 3);
        Assert.Equal(anchors, s.fillRect.anchorMax);
    }
}
