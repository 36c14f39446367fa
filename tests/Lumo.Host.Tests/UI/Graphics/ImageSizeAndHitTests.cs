using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Graphics;

public sealed class ImageSizeAndHitTests : IDisposable
{
    private readonly GraphicScene scene = new(scaleFactor: 2f);
    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(64, 32, 100, 64, 32)]
    [InlineData(64, 32, 200, 32, 16)]   // a high-resolution sprite: twice the pixels per unit
    [InlineData(30, 90, 50, 60, 180)]
    public void SetNativeSizeGivesTheSpritePixelsInCanvasUnitsAndCollapsesTheAnchors(int w, int h, float ppu, float expectW, float expectH)
    {
        var img = scene.Add<Image>(new Vector2(10, 10));
        img.rectTransform.anchorMin = new Vector2(0.2f, 0.1f);
        img.rectTransform.anchorMax = new Vector2(0.9f, 0.8f);
        img.sprite = GraphicScene.MakeSprite(w, h, pixelsPerUnit: ppu);
        img.SetNativeSize();
        Assert.Equal(img.rectTransform.anchorMin, img.rectTransform.anchorMax);
        Assert.Equal(new Vector2(expectW, expectH), img.rectTransform.rect.size);
        Assert.Equal(expectW, img.preferredWidth);
        Assert.Equal(expectH, img.preferredHeight);
    }

    [Fact]
    public void SetNativeSizeUsesTheOverrideSpriteAndDoesNothingWithoutOne()
    {
        var img = scene.Add<Image>(new Vector2(10, 20));
        img.SetNativeSize();
        Assert.Equal(new Vector2(10, 20), img.rectTransform.sizeDelta);
        img.sprite = GraphicScene.MakeSprite(40, 40);
        img.overrideSprite = GraphicScene.MakeSprite(16, 8);
        img.SetNativeSize();
        Assert.Equal(new Vector2(16, 8), img.rectTransform.sizeDelta);
        Assert.Same(img.overrideSprite!.texture, img.mainTexture);
        img.overrideSprite = null;
        Assert.Equal(40, img.preferredWidth);
    }

    [Theory]
    [InlineData(Image.Type.Simple, 1, 80, 60)]
    [InlineData(Image.Type.Filled, 1, 80, 60)]
    [InlineData(Image.Type.Sliced, 1, 30, 10)]  // only the borders: 10 + 20 wide, 4 + 6 high
    [InlineData(Image.Type.Tiled, 1, 30, 10)]
    [InlineData(Image.Type.Sliced, 2, 15, 5)]   // thinner borders with the multiplier
    public void PreferredSizeIsTheSpriteSizeOrItsBordersForStretchedTypes(Image.Type type, float multiplier, float w, float h)
    {
        var img = scene.Add<Image>(new Vector2(10, 10));
        img.sprite = GraphicScene.MakeSprite(80, 60, border: new Vector4(10, 4, 20, 6));
        img.type = type;
        img.pixelsPerUnitMultiplier = multiplier;
        Assert.Equal(w, img.preferredWidth, 3);
        Assert.Equal(h, img.preferredHeight, 3);
        Assert.Equal(0, img.minWidth);
        Assert.Equal(-1, img.flexibleWidth);
    }

    [Fact]
    public void RawImageDrawsItsTextureThroughTheUVRectAndSizesToThatPart()
    {
        var tex = new Texture2D(64, 32);
        var raw = scene.Add<RawImage>(new Vector2(100, 50), Vector2.Zero);
        Assert.Same(Texture2D.whiteTexture, raw.mainTexture);
        raw.texture = tex;
        raw.uvRect = new Rect(0.5f, 0.25f, 0.5f, 0.5f);
        raw.Rebuild();
        Assert.Same(tex, raw.mainTexture);
        var v = raw.Mesh.Vertices;
        Assert.Equal(new Vector3(0, 0, 0), v[0].position);
        Assert.Equal(new Vector2(0.5f, 0.25f), v[0].uv0);
        Assert.Equal(new Vector3(100, 50, 0), v[2].position);
        Assert.Equal(new Vector2(1, 0.75f), v[2].uv0);
        raw.SetNativeSize();
        Assert.Equal(new Vector2(32, 16), raw.rectTransform.sizeDelta);
    }

    // ---- alpha hit test -------------------------------------------------------------------

    /// <summary>
    /// An image 100 x 100 canvas units at anchored (50, 0) on a canvas scaled by 2: on screen it
    /// spans x 270..470 and y 380..580. Local x maps to screen x as 370 + 2 x.
    /// </summary>
    private Image HitImage(Sprite sprite, Image.Type type = Image.Type.Simple)
    {
        var img = scene.Add<Image>(new Vector2(100, 100), position: new Vector2(50, 0));
        img.sprite = sprite;
        img.type = type;
        return img;
    }

    private static Vector2 Screen(float localX, float localY) => new(370 + 2 * localX, 480 + 2 * localY);

    // Columns of alpha 0, 64, 128 and 255 across a 4 x 4 sprite.
    private static Sprite Columns() => GraphicScene.MakeSprite(4, 4, pixel: (x, _) => new Color32(255, 255, 255, (byte)(x switch { 0 => 0, 1 => 64, 2 => 128, _ => 255 })));

    [Theory]
    [InlineData(-40, 0f, true)]      // threshold 0: the test is off
    [InlineData(-40, 0.1f, false)]   // alpha 0 column
    [InlineData(-15, 0.25f, true)]   // alpha 64 column: 64/255 is just over 0.25
    [InlineData(-15, 0.26f, false)]
    [InlineData(10, 0.5f, true)]     // alpha 128 column
    [InlineData(40, 1f, true)]       // opaque column
    [InlineData(40, 1.01f, false)]   // above 1 nothing passes
    public void AlphaHitTestReadsTheSpriteAlphaUnderTheScreenPoint(float localX, float threshold, bool expected)
    {
        var img = HitImage(Columns());
        img.alphaHitTestMinimumThreshold = threshold;
        Assert.Equal(expected, img.Raycast(Screen(localX, 0)));
    }

    [Fact]
    public void AlphaHitTestFollowsSlicedBordersAndTiles()
    {
        // A 3 x 3 sprite, transparent in its middle pixel only, with 1-pixel borders drawn 10 units thick.
        var ring = GraphicScene.MakeSprite(3, 3, border: new Vector4(1, 1, 1, 1), pixel: (x, y) => new Color32(255, 255, 255, (byte)(x == 1 && y == 1 ? 0 : 255)));
        var sliced = HitImage(ring, Image.Type.Sliced);
        sliced.pixelsPerUnitMultiplier = 0.1f;
        sliced.alphaHitTestMinimumThreshold = 0.5f;
        Assert.True(sliced.Raycast(Screen(-45, 0)));   // left border
        Assert.False(sliced.Raycast(Screen(-35, 0)));  // a third of the way in: drawn as a simple image this would be opaque
        Assert.False(sliced.Raycast(Screen(0, 0)));
        Assert.True(sliced.Raycast(Screen(45, 30)));   // right border

        // Tiled: a 2 x 2 sprite, left column clear, repeating every 20 units from the left edge.
        var half = GraphicScene.MakeSprite(2, 2, pixel: (x, _) => new Color32(255, 255, 255, (byte)(x == 0 ? 0 : 255)));
        var tiled = HitImage(half, Image.Type.Tiled);
        tiled.pixelsPerUnitMultiplier = 0.1f;
        tiled.alphaHitTestMinimumThreshold = 0.5f;
        Assert.False(tiled.Raycast(Screen(-25, 0)));   // 25 from the left: 5 into the 2nd tile
        Assert.True(tiled.Raycast(Screen(-15, 0)));    // 15 into it: right column
    }

    [Fact]
    public void AlphaHitTestMissesTheLetterboxOfAnAspectKeepingImage()
    {
        var img = HitImage(GraphicScene.MakeSprite(4, 2));
        img.preserveAspect = true;
        img.alphaHitTestMinimumThreshold = 0.5f;
        Assert.True(img.Raycast(Screen(0, 20)));
        Assert.False(img.Raycast(Screen(0, 40)));      // drawn band is y -25..25
    }

    [Fact]
    public void AlphaHitTestOnAnUnreadableTextureLetsEveryPointHitAndSaysSoOnce()
    {
        var sprite = Columns();
        sprite.texture.isReadable = false;
        var img = HitImage(sprite);
        img.alphaHitTestMinimumThreshold = 0.5f;
        var errors = 0;
        scene.Host.Runtime.Log.MessageReceived += (_, _, type) => { if (type == LogType.Error) errors++; };
        Assert.True(img.Raycast(Screen(-40, 0)));
        Assert.True(img.Raycast(Screen(-40, 0)));
        Assert.Equal(1, errors);
    }
}
