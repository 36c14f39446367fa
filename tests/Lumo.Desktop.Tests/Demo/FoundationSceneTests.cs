using Lumo.Desktop.Demo;
using Lumo.Host;
using SkiaSharp;
using Xunit;

namespace Lumo.Desktop.Tests.Demo;

/// <summary>
/// The foundation scene drawn headless to a PNG file: the greeting's glyphs, the card's gradient and
/// the picture are where the scene puts them, read from the file's pixels.
/// </summary>
public sealed class FoundationSceneTests : IDisposable
{
    private readonly SceneHost scene = new();
    private readonly string dir = Directory.CreateTempSubdirectory("lumo-foundation-").FullName;
    private readonly SceneObject root;

    public FoundationSceneTests() => root = FoundationScene.Build(scene.Host.Runtime);

    public void Dispose()
    {
        scene.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    private T Part<T>(string path) where T : Component => root.transform.Find(path)!.gameObject.GetComponent<T>()!;

    private (int left, int top, int right, int bottom) Bounds(string path) => ScenePicture.Bounds(root.transform.Find(path)!, 960);

    /// <summary>The frame written as a PNG file and read back.</summary>
    private ScenePicture DrawToFile(string name)
    {
        scene.Host.StepFrames(2);
        var path = Path.Combine(dir, name + ".png");
        scene.Renderer.SaveScreenshot(path);
        return ScenePicture.FromFile(path);
    }

    [Fact]
    public void TheGreetingsGlyphsAreInsideItsRectAndNowhereElse()
    {
        using var withText = DrawToFile("with-text");
        Part<Text>("Card/Greeting").enabled = false;
        using var without = DrawToFile("without-text");

        var (left, top, right, bottom) = Bounds("Card/Greeting");
        int inside = 0, whiteInside = 0;
        var inkColumns = new HashSet<int>();
        for (var y = 0; y < 960; y++)
        for (var x = 0; x < 540; x++)
        {
            var a = withText.At(x, y);
            if (ScenePicture.Near(a, without.At(x, y), 0)) continue;
            // Every pixel the label changed lies in its rect.
            Assert.True(x >= left && x < right && y >= top && y < bottom, $"glyph pixel at {x},{y}, outside the label's rect");
            inside++;
            inkColumns.Add(x);
            if (a.r > 245 && a.g > 245 && a.b > 245) whiteInside++;
        }
        // Seven white glyphs of 40 px: solid strokes, laid across most of a 280 px line, centred.
        Assert.InRange(inside, 3000, 12000);
        Assert.True(whiteInside > 800, $"only {whiteInside} glyph pixels are white");
        Assert.InRange(inkColumns.Max() - inkColumns.Min(), 250, 300);
        Assert.InRange((inkColumns.Max() + inkColumns.Min()) / 2, 265, 275);

        // Just outside the rect (a 12 px band round it) the card shows its gradient only: nothing white.
        for (var y = top - 12; y < bottom + 12; y++)
        for (var x = left - 12; x < right + 12; x++)
        {
            if (x >= left && x < right && y >= top && y < bottom) continue;
            var p = withText.At(x, y);
            Assert.False(p.g > 200 && p.b > 200, $"a light pixel {p} at {x},{y}, just outside the label");
        }
    }

    [Fact]
    public void TheCardsGradientRunsFromItsTopColourToItsBottomColour()
    {
        using var picture = DrawToFile("frame");
        var (left, top, right, bottom) = Bounds("Card");
        var mid = (left + right) / 2;

        AssertNear(ScenePicture.Rgb(0xFFD3A5), picture.At(mid, top + 1), 3, "the card's top edge");
        AssertNear(ScenePicture.Rgb(0xFD7E9E), picture.At(mid, bottom - 2), 3, "the card's bottom edge");
        // Halfway down (left of the picture and above the text) it is halfway between the two.
        var half = new Color32((0xFF + 0xFD) / 2, (0xD3 + 0x7E) / 2, (0xA5 + 0x9E) / 2, 255);
        AssertNear(half, picture.At(left + 20, (top + bottom) / 2), 3, "the card's middle");
        // Outside the card the page is light, and the rounded corner leaves the very corner pixel to it.
        Assert.True(picture.At(mid, top - 3).g > 240, "the page above the card");
        Assert.True(picture.At(left + 1, top + 1).g > 240, "the card's rounded corner");
    }

    [Fact]
    public void ThePicturesPixelsAreDrawnWhereThePictureIs()
    {
        using var withPicture = DrawToFile("with-picture");
        Part<Image>("Card/Picture").enabled = false;
        using var without = DrawToFile("without-picture");
        using var source = SKBitmap.Decode(DemoPicture());
        var (left, top, right, bottom) = Bounds("Card/Picture");
        Assert.Equal((right - left, bottom - top), (240, 240)); // a square picture in a square rect fills it

        // Where the PNG is opaque and flat, the frame shows its colour; where it is clear, the card shows through.
        int opaque = 0, clear = 0;
        for (var y = top + 4; y < bottom - 4; y += 4)
        for (var x = left + 4; x < right - 4; x += 4)
        {
            var sx = (int)((x + 0.5f - left) * source.Width / (right - left));
            var sy = (int)((y + 0.5f - top) * source.Height / (bottom - top));
            if (!Flat(source, sx, sy, out var c)) continue;
            if (c.Alpha == 255)
            {
                AssertNear(new Color32(c.Red, c.Green, c.Blue, 255), withPicture.At(x, y), 4, $"{x},{y} (picture {sx},{sy})");
                opaque++;
            }
            else if (c.Alpha == 0)
            {
                AssertNear(without.At(x, y), withPicture.At(x, y), 1, $"{x},{y} (clear picture pixel {sx},{sy})");
                clear++;
            }
        }
        Assert.True(opaque > 200 && clear > 200, $"{opaque} opaque and {clear} clear places checked");
    }

    /// <summary>The 3x3 pixels round (x, y) have the same colour within 2 (no edge the scaling would blend).</summary>
    private static bool Flat(SKBitmap b, int x, int y, out SKColor centre)
    {
        centre = b.GetPixel(x, y);
        for (var dy = -1; dy <= 1; dy++)
        for (var dx = -1; dx <= 1; dx++)
        {
            int px = Math.Clamp(x + dx, 0, b.Width - 1), py = Math.Clamp(y + dy, 0, b.Height - 1);
            var n = b.GetPixel(px, py);
            if (Math.Abs(n.Red - centre.Red) > 2 || Math.Abs(n.Green - centre.Green) > 2 || Math.Abs(n.Blue - centre.Blue) > 2 || Math.Abs(n.Alpha - centre.Alpha) > 2)
                return false;
        }
        return true;
    }

    private static byte[] DemoPicture()
    {
        using var s = typeof(FoundationScene).Assembly.GetManifestResourceStream("Lumo.Desktop.Demo.cloud.png")!;
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance, string where) =>
        Assert.True(ScenePicture.Near(expected, actual, tolerance), $"expected {expected} ± {tolerance} at {where}, got {actual}");
}
