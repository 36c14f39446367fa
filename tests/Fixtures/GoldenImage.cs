using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Lumo.Fixtures;

/// <summary>A rendered picture did not match its committed golden.</summary>
public sealed class GoldenMismatchException(string message) : Exception(message);

/// <summary>
/// Compares a rendered PNG with a committed golden under tests/&lt;project&gt;/Goldens/. A pixel differs when
/// any channel is off by more than the tolerance; the match fails when more than the allowed share of
/// pixels differ (or the sizes differ). With LUMO_UPDATE_GOLDENS=1 the golden is written instead.
/// On a mismatch the actual picture and a diff (differing pixels in red) are written next to the test
/// output and named in the failure.
/// </summary>
public static class GoldenImage
{
    public const string UpdateVariable = "LUMO_UPDATE_GOLDENS";

    public static void AssertMatches(byte[] png, string goldenName, int tolerance = 2, double maxDifferingShare = 0.001,
        [CallerFilePath] string callerFile = "")
    {
        ArgumentNullException.ThrowIfNull(png);
        var goldenPath = Path.Combine(GoldenFolder(callerFile), goldenName.EndsWith(".png", StringComparison.Ordinal) ? goldenName : goldenName + ".png");
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(goldenPath)!);
            File.WriteAllBytes(goldenPath, png);
            return;
        }

        Compare(png, goldenPath, goldenName, tolerance, maxDifferingShare);
    }

    /// <summary>
    /// Compares with a golden that another test owns and writes (a second way of drawing the same
    /// screen): this one never writes it, not even with LUMO_UPDATE_GOLDENS=1.
    /// </summary>
    public static void AssertMatchesFile(byte[] png, string goldenPath, int tolerance = 2, double maxDifferingShare = 0.001)
    {
        ArgumentNullException.ThrowIfNull(png);
        Compare(png, goldenPath, Path.GetFileNameWithoutExtension(goldenPath) + ".other", tolerance, maxDifferingShare);
    }

    private static void Compare(byte[] png, string goldenPath, string goldenName, int tolerance, double maxDifferingShare)
    {
        using var actual = Decode(png) ?? throw new GoldenMismatchException($"The picture for '{goldenName}' is not a PNG.");
        if (!File.Exists(goldenPath))
        {
            var written = WriteFailure(goldenName, png, null);
            throw new GoldenMismatchException($"No golden '{goldenPath}'. Actual written to {written}; run with {UpdateVariable}=1 to accept it.");
        }
        ComparePictures(actual, png, File.ReadAllBytes(goldenPath), goldenName, "its golden", tolerance, maxDifferingShare);
    }

    /// <summary>
    /// Compares a picture with another drawing of the same screen by the same measure, no file involved
    /// (two ways of drawing held to each other).
    /// </summary>
    public static void AssertMatchesPicture(byte[] png, byte[] expectedPng, string name, int tolerance = 2, double maxDifferingShare = 0.001)
    {
        ArgumentNullException.ThrowIfNull(png);
        ArgumentNullException.ThrowIfNull(expectedPng);
        using var actual = Decode(png) ?? throw new GoldenMismatchException($"The picture for '{name}' is not a PNG.");
        ComparePictures(actual, png, expectedPng, name, "the other drawing", tolerance, maxDifferingShare);
    }

    /// <summary>The share of pixels with a channel off by more than the tolerance (1 when the sizes differ).</summary>
    public static double DifferingShare(byte[] pngA, byte[] pngB, int tolerance)
    {
        using var a = Decode(pngA) ?? throw new ArgumentException("not a PNG", nameof(pngA));
        using var b = Decode(pngB) ?? throw new ArgumentException("not a PNG", nameof(pngB));
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        ReadOnlySpan<byte> x = a.GetPixelSpan(), y = b.GetPixelSpan();
        var differing = 0;
        for (var i = 0; i + 3 < x.Length; i += 4)
            if (Math.Max(Math.Max(Math.Abs(x[i] - y[i]), Math.Abs(x[i + 1] - y[i + 1])), Math.Max(Math.Abs(x[i + 2] - y[i + 2]), Math.Abs(x[i + 3] - y[i + 3]))) > tolerance)
                differing++;
        return differing / (double)(a.Width * a.Height);
    }

    private static void ComparePictures(SKBitmap actual, byte[] png, byte[] expectedPng, string goldenName, string what, int tolerance, double maxDifferingShare)
    {
        using var golden = Decode(expectedPng) ?? throw new GoldenMismatchException($"The picture '{goldenName}' is compared with is not a PNG.");
        if (golden.Width != actual.Width || golden.Height != actual.Height)
        {
            var written = WriteFailure(goldenName, png, null);
            throw new GoldenMismatchException(
                $"'{goldenName}' is {actual.Width}x{actual.Height}, {what} {golden.Width}x{golden.Height}. Actual: {written}");
        }

        int w = actual.Width, h = actual.Height, differing = 0, worst = 0;
        // Pixels are read and written as spans: SKBitmap's per-pixel calls take a process-wide lock each,
        // which serialises every picture test running beside this one.
        using var diff = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        ReadOnlySpan<byte> a = actual.GetPixelSpan(), g = golden.GetPixelSpan();
        var o = diff.GetPixelSpan();
        for (var i = 0; i < w * h * 4; i += 4)
        {
            var d = Math.Max(Math.Max(Math.Abs(a[i] - g[i]), Math.Abs(a[i + 1] - g[i + 1])), Math.Max(Math.Abs(a[i + 2] - g[i + 2]), Math.Abs(a[i + 3] - g[i + 3])));
            worst = Math.Max(worst, d);
            if (d > tolerance)
            {
                differing++;
                o[i] = 255; o[i + 1] = 0; o[i + 2] = 0; o[i + 3] = 255;
            }
            else
            {
                // The matching picture, faded, so the red spots can be placed.
                var grey = (byte)(255 - (255 - (a[i] + a[i + 1] + a[i + 2]) / 3) / 4);
                o[i] = grey; o[i + 1] = grey; o[i + 2] = grey; o[i + 3] = 255;
            }
        }
        var share = (double)differing / (w * h);
        if (share <= maxDifferingShare) return;
        var files = WriteFailure(goldenName, png, diff);
        throw new GoldenMismatchException(
            $"'{goldenName}' differs from {what} in {differing} of {w * h} pixels ({share:P2}, allowed {maxDifferingShare:P2}; " +
            $"largest channel difference {worst}, tolerance {tolerance}). Written: {files}");
    }

    private static SKBitmap? Decode(byte[] png)
    {
        using var data = SKData.CreateCopy(png);
        using var codec = SKCodec.Create(data);
        if (codec is null) return null;
        var bitmap = new SKBitmap(new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (codec.GetPixels(bitmap.Info, bitmap.GetPixels()) != SKCodecResult.Success) { bitmap.Dispose(); return null; }
        return bitmap;
    }

    private static string WriteFailure(string goldenName, byte[] actualPng, SKBitmap? diff)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "GoldenFailures");
        Directory.CreateDirectory(dir);
        var baseName = Path.GetFileNameWithoutExtension(goldenName);
        var actualPath = Path.Combine(dir, baseName + ".actual.png");
        File.WriteAllBytes(actualPath, actualPng);
        if (diff is null) return actualPath;
        var diffPath = Path.Combine(dir, baseName + ".diff.png");
        using (var data = diff.Encode(SKEncodedImageFormat.Png, 100)) File.WriteAllBytes(diffPath, data.ToArray());
        return actualPath + " and " + diffPath;
    }

    /// <summary>tests/&lt;project&gt;/Goldens for the test file that called: the nearest folder above it holding a project file.</summary>
    private static string GoldenFolder(string callerFile)
    {
        var dir = Path.GetDirectoryName(callerFile);
        while (!string.IsNullOrEmpty(dir))
        {
            if (Directory.EnumerateFiles(dir, "*.csproj").Any()) return Path.Combine(dir, "Goldens");
            dir = Path.GetDirectoryName(dir);
        }
        throw new InvalidOperationException($"No test project found above '{callerFile}'.");
    }
}
