using Lumo.Fixtures;
using SkiaSharp;
using Xunit;

namespace Lumo.Host.Tests.Fixtures;

/// <summary>The golden comparison: which pixels count as differing, the share allowed, and the diff it writes.</summary>
public sealed class GoldenImageTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumo-golden-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A 10x10 grey picture with the given pixels set apart by the given channel offset.</summary>
    private static byte[] Png(int offset, params (int x, int y)[] changed)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(10, 10, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var px = bitmap.GetPixelSpan();
        for (var i = 0; i < px.Length; i += 4) { px[i] = 100; px[i + 1] = 120; px[i + 2] = 140; px[i + 3] = 255; }
        foreach (var (x, y) in changed) px[(y * 10 + x) * 4 + 2] = (byte)(140 + offset);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Theory]
    // offset, pixels changed, tolerance, allowed share, expected differing count (-1: passes)
    [InlineData(0, 0, 2, 0.0, -1)]
    [InlineData(2, 5, 2, 0.0, -1)]
    [InlineData(3, 5, 2, 0.0, 5)]
    [InlineData(50, 5, 8, 0.05, -1)]
    [InlineData(50, 6, 8, 0.05, 6)]
    public void PixelsBeyondTheToleranceCountAgainstTheShare(int offset, int count, int tolerance, double share, int differing)
    {
        var golden = Path.Combine(dir, "g.png");
        File.WriteAllBytes(golden, Png(0));
        var changed = Enumerable.Range(0, count).Select(i => (i, i % 10)).ToArray();
        var png = Png(offset, changed);
        if (differing < 0)
        {
            GoldenImage.AssertMatchesFile(png, golden, tolerance, share);
            return;
        }
        var e = Assert.Throws<GoldenMismatchException>(() => GoldenImage.AssertMatchesFile(png, golden, tolerance, share));
        Assert.Contains($"in {differing} of 100 pixels", e.Message);
        Assert.Contains($"largest channel difference {offset}", e.Message);
        // The diff marks exactly the differing pixels in red over the faded picture.
        var diffPath = e.Message[(e.Message.LastIndexOf(" and ", StringComparison.Ordinal) + 5)..];
        using var diff = SKBitmap.Decode(diffPath);
        var red = new HashSet<(int, int)>();
        for (var y = 0; y < 10; y++)
            for (var x = 0; x < 10; x++)
                if (diff.GetPixel(x, y) == SKColors.Red) red.Add((x, y));
        Assert.Equal(changed.ToHashSet(), red);
        Assert.Equal(new SKColor(222, 222, 222), diff.GetPixel(9, 0));
    }
}
