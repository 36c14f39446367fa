/*
 * Runs PictureFiles over a scratch source tree and inspects the pictures it writes. Each test puts
 * SVG files under src with Source, calls Run with the src and out folders, and checks the returned
 * code, 0 for success and 1 for failure, before looking at the output. An output keeps its
 * source's relative folder and drops the .svg ending, so the inner extension picks the format:
 * a/cover.jpg.svg becomes a/cover.jpg.
 */
using Lumo.BundleBuilder;
using SkiaSharp;
using Xunit;

namespace Lumo.Host.Tests.Assets;

/// <summary>The builder's picture files: SVG sources drawn into plain JPEG and PNG files for a server's content.</summary>
public sealed class PictureFilesTests : IDisposable
{
    private readonly AssetPaths.Scratch scratch = new();

    public void Dispose() => scratch.Dispose();

    private string Source(string relative, string svg)
    {
        var path = Path.Combine(scratch.Root, "src", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, svg);
        return path;
    }

    /// <summary>
    /// The viewBox is 4 by 3 units, so at 40 by 30 a unit is ten pixels. Changing only width and
    /// height rescales the drawing.
    /// </summary>
    private const string Sky = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="30" viewBox="0 0 4 3"><rect x="0" y="0" width="4" height="3" fill="#204080"/><circle cx="3" cy="1" r="0.5" fill="#FFF3C9"/></svg>""";

    [Fact]
    public void EachSourceIsDrawnAtItsOwnSizeInTheFormatItsNameAsksAndKeptWhenUnchanged()
    {
        Source("a/cover.jpg.svg", Sky);
        Source("b/c/icon.png.svg", Sky.Replace("width=\"40\" height=\"30\"", "width=\"16\" height=\"12\""));
        var output = Path.Combine(scratch.Root, "out");
        Assert.Equal(0, PictureFiles.Run(Path.Combine(scratch.Root, "src"), output));

        // The codec reports the format found in the data, so a PNG merely named .jpg would fail
        // here.
        using var jpg = SKCodec.Create(Path.Combine(output, "a", "cover.jpg"));
        Assert.Equal((SKEncodedImageFormat.Jpeg, 40, 30), (jpg.EncodedFormat, jpg.Info.Width, jpg.Info.Height));
        using var png = SKBitmap.Decode(Path.Combine(output, "b", "c", "icon.png"));
        Assert.Equal((16, 12), (png.Width, png.Height));
        // Top left is the sky, the moon sits at the top right: rows are not turned over.
        Assert.Equal(new SKColor(0x20, 0x40, 0x80), png.GetPixel(0, 0));
        // At 16 by 12 a unit is four pixels: the moon's centre is (12, 4) and its radius 2, so
        // pixel (11, 3) is inside. Upside down, the centre would be (12, 8) and the next check
        // would hit the moon. PNG is lossless, so colours compare exactly.
        Assert.Equal(new SKColor(0xFF, 0xF3, 0xC9), png.GetPixel(11, 3));
        Assert.Equal(new SKColor(0x20, 0x40, 0x80), png.GetPixel(11, 8));

        var written = File.GetLastWriteTimeUtc(Path.Combine(output, "a", "cover.jpg"));
        // Back-dating makes any rewrite visible as a newer time. It also leaves the source newer
        // than its output, and the file must still be kept.
        File.SetLastWriteTimeUtc(Path.Combine(output, "a", "cover.jpg"), written.AddHours(-1));
        Assert.Equal(0, PictureFiles.Run(Path.Combine(scratch.Root, "src"), output));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(Path.Combine(output, "a", "cover.jpg")));
    }

    [Fact]
    public void APostersWordsAreDrawnInTheAppsFaceAtTheirAnchor()
    {
        // A dark word centred on x = 100 over white: ink lands around the middle, none at the edges.
        Source("poster.png.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="200" height="60" viewBox="0 0 200 60"><rect x="0" y="0" width="200" height="60" fill="#FFFFFF"/>"""
            + """<text x="100" y="44" font-size="40" font-weight="bold" fill="#000000" text-anchor="middle">守护</text></svg>""");
        var output = Path.Combine(scratch.Root, "out");
        Assert.Equal(0, PictureFiles.Run(Path.Combine(scratch.Root, "src"), output));
        using var png = SKBitmap.Decode(Path.Combine(output, "poster.png"));
        // Counts pixels with red below 128 in columns x0 up to but not including x1, over all 60
        // rows.
        int Dark(int x0, int x1)
        {
            var n = 0;
            for (var x = x0; x < x1; x++)
                for (var y = 0; y < 60; y++)
                    if (png.GetPixel(x, y).Red < 128) n++;
            return n;
        }
        Assert.True(Dark(70, 130) > 200, "the words are drawn at their centre");
        // Two characters at size 40 take roughly 80 pixels, about 60 to 140 when centred on 100.
        // Text starting at 100 instead would reach into the right-hand band.
        Assert.Equal(0, Dark(0, 50) + Dark(150, 200));
    }

    [Theory]
    [InlineData("plain.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"/>")]
    [InlineData("nosize.jpg.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 4 4\"/>")]
    [InlineData("text.png.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><text>hi</text></svg>")]
    [InlineData("tspan.png.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><text font-size=\"2\"><tspan>hi</tspan></text></svg>")]
    public void ASourceThatCannotBeDrawnFailsTheRunAndWritesNothing(string name, string svg)
    {
        Source(name, svg);
        var output = Path.Combine(scratch.Root, "out");
        Assert.Equal(1, PictureFiles.Run(Path.Combine(scratch.Root, "src"), output));
        // The out folder may be missing or empty. Exists has to come first, as enumerating a
        // missing folder throws.
        Assert.False(Directory.Exists(output) && Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories).Any());
    }
}
