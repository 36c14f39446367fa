/*
 * Checks the screen-space clip that nested rect masks produce and the point test built on it.
 * TryGetWorldClip reports a mask's own rect or, through ClipUtility, the overlap of the masks
 * above a graphic; IsVisibleAt answers for a single screen point. No test steps the host, so the
 * answers have to follow the current transforms and enabled states at the time of the call.
 */
using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Graphics;

public sealed class RectMask2DTests : IDisposable
{
    // Screen 540 x 960, canvas scaled by 2: canvas unit (0, 0) is screen (270, 480).
    private readonly GraphicScene scene = new(scaleFactor: 2f);
    public void Dispose() => scene.Dispose();

    private (RectMask2D outer, RectMask2D inner, Image graphic) Nested()
    {
        var outer = scene.Add<RectMask2D>(new Vector2(100, 100));                                   // screen 170..370 x 380..580
        var inner = scene.Add<RectMask2D>(new Vector2(100, 100), parent: outer.rectTransform, position: new Vector2(50, 50)); // 270..470 x 480..680
        // At 800 x 800 pixels on screen the graphic is far larger than both masks, so every point
        // probed below lies inside it and only the masks decide the result.
        var graphic = scene.Add<Image>(new Vector2(400, 400), parent: inner.rectTransform);
        return (outer, inner, graphic);
    }

    [Fact]
    public void AMaskClipsToItsRectOnScreen()
    {
        var (outer, _, _) = Nested();
        Assert.True(outer.TryGetWorldClip(out var clip));
        Assert.Equal(Rect.MinMaxRect(170, 380, 370, 580), clip);
    }

    [Fact]
    public void NestedMasksClipToTheirOverlap()
    {
        var (_, _, graphic) = Nested();
        Assert.True(ClipUtility.TryGetWorldClip(graphic.rectTransform, out var clip));
        // The overlap takes the larger minimum and the smaller maximum per axis: x from 270 to
        // 370, y from 480 to 580.
        Assert.Equal(Rect.MinMaxRect(270, 480, 370, 580), clip);
    }

    [Theory]
    [InlineData(300, 500, true)]
    [InlineData(200, 500, false)]   // inside the outer mask only
    [InlineData(400, 600, false)]   // inside the inner mask only
    [InlineData(369.9f, 579.9f, true)]
    [InlineData(370, 500, false)]   // the right edge belongs to the next pixel
    public void HitsOutsideAnyMaskAboveAreRejected(float x, float y, bool visible)
    {
        var (_, _, graphic) = Nested();
        Assert.Equal(visible, ClipUtility.IsVisibleAt(graphic.rectTransform, new Vector2(x, y)));
    }

    [Fact]
    public void DisabledMasksAndUnmaskableGraphicsAreNotClipped()
    {
        var (outer, inner, graphic) = Nested();
        inner.enabled = false;
        // With the inner mask off, only the outer one counts: (200, 500) is inside it, (400, 600)
        // is not.
        Assert.True(ClipUtility.IsVisibleAt(graphic.rectTransform, new Vector2(200, 500)));
        Assert.False(ClipUtility.IsVisibleAt(graphic.rectTransform, new Vector2(400, 600)));
        graphic.maskable = false;
        Assert.True(ClipUtility.IsVisibleAt(graphic.rectTransform, new Vector2(400, 600)));
        // The mask component itself is still enabled here; an inactive object is enough for it to
        // give no clip.
        outer.gameObject.SetActive(false);
        Assert.False(outer.TryGetWorldClip(out _));
    }

    [Fact]
    public void AGraphicOutsideEveryMaskIsNeitherClippedNorHidden()
    {
        var free = scene.Add<Image>(new Vector2(10, 10));
        Assert.False(ClipUtility.TryGetWorldClip(free.rectTransform, out _));
        // The point is far outside the 10 x 10 graphic, which shows that IsVisibleAt tests masks
        // only, not the graphic's own rect.
        Assert.True(ClipUtility.IsVisibleAt(free.rectTransform, new Vector2(5000, 5000)));
    }

    [Fact]
    public void DisjointMasksLeaveNothingVisible()
    {
        // On screen the first mask spans x 60..80 and the second 460..480, so they share no x
        // range.
        var a = scene.Add<RectMask2D>(new Vector2(10, 10), position: new Vector2(-100, 0));
        var b = scene.Add<RectMask2D>(new Vector2(10, 10), parent: a.rectTransform, position: new Vector2(200, 0));
        var g = scene.Add<Image>(new Vector2(10, 10), parent: b.rectTransform);
        // An empty overlap still returns true with a zero-area rect; false is kept for "no mask at
        // all", which would leave the graphic visible.
        Assert.True(ClipUtility.TryGetWorldClip(g.rectTransform, out var clip));
        Assert.Equal(0, clip.width * clip.height);
        // The graphic's centre lies inside its direct parent mask, so it is the outer mask that
        // hides it.
        Assert.False(ClipUtility.IsVisibleAt(g.rectTransform, g.rectTransform.position.AsVector2()));
    }

    [Fact]
    public void ARotatedMaskClipsToItsBoundingBoxOnScreen()
    {
        var mask = scene.Add<RectMask2D>(new Vector2(100, 50));
        mask.rectTransform.localEulerAngles = new Vector3(0, 0, 90);
        Assert.True(mask.TryGetWorldClip(out var clip));
        // The mask is 200 x 100 pixels; a quarter turn swaps the sides, giving half extents of 50
        // in x and 100 in y. Three decimals absorb the rounding of the rotation.
        Assert.Equal(270 - 50, clip.xMin, 3);
        Assert.Equal(270 + 50, clip.xMax, 3);
        Assert.Equal(480 - 100, clip.yMin, 3);
        Assert.Equal(480 + 100, clip.yMax, 3);
    }
}
