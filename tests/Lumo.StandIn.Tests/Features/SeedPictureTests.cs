using System.Security.Cryptography;
using SkiaSharp;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>The seed's pictures of the catalogue: one for every item, at least as large as it is shown on a 1080 × 1920 screen, a picture of its own.</summary>
public sealed class SeedPictureTests
{
    private static string Seed(string relative) => Path.Combine(AppContext.BaseDirectory, "Seed", "lumo", "Assets", relative);

    // The folder of a kind's pictures, the table whose items it pictures, and the size the app shows it at.
    [Theory]
    [InlineData("Meditation/Display/{0}.jpg", "MeditationConfig", 324, 324)]
    [InlineData("Meditation/{0}/bg1.jpg", "MeditationConfig", 1080, 1920)]
    [InlineData("Music/Display/{0}.jpg", "MusicConfig", 324, 324)]
    [InlineData("Music/{0}/bg1.jpg", "MusicConfig", 1080, 1920)]
    [InlineData("Movie/Display/{0}.jpg", "VideoConfig", 495, 290)]
    [InlineData("Article/Display/{0}.jpg", "ArticleConfig", 200, 200)]
    [InlineData("Wallpaper/{0}.jpg", "WallPaperConfig", 1080, 1920)]
    [InlineData("Breathe/Bgs/{0}.jpg", "BreatheConfig", 1080, 1920)]
    [InlineData("Breathe/Display/{0}.jpg", "BreatheConfig", 495, 300)]
    [InlineData("Game/Display/TrainList/{0}.jpg", "GameUIConfig", 172, 172)]
    [InlineData("Game/Display/GameReady/{0}.jpg", "GameUIConfig", 1008, 540)]
    public void EveryItemHasItsOwnDrawnPictureAtItsShownSize(string pattern, string table, int width, int height)
    {
        var hashes = new Dictionary<string, string>();
        foreach (var row in MadeMediaFixture.Rows(table))
        {
            var path = Seed(string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, row["Id"]));
            Assert.True(File.Exists(path), path);
            var bytes = File.ReadAllBytes(path);
            using var bitmap = SKBitmap.Decode(bytes);
            Assert.NotNull(bitmap);
            Assert.True(bitmap.Width >= width && bitmap.Height >= height, $"{path} is {bitmap.Width}×{bitmap.Height}, shown at {width}×{height}");
            Assert.False(IsBareGradient(bitmap), path + " is a bare vertical gradient");
            // Each item its own picture, not another item's copy.
            var hash = Convert.ToHexString(SHA256.HashData(bytes));
            Assert.False(hashes.TryGetValue(hash, out var twin), $"{path} is a copy of {twin}");
            hashes[hash] = path;
        }
    }

    [Fact]
    public void TheBareGradientCheckTellsAPlaceholderFromAPicture()
    {
        using var gradient = new SKBitmap(60, 80);
        using var picture = new SKBitmap(60, 80);
        using (var c = new SKCanvas(gradient))
        using (var paint = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 80), [SKColors.SkyBlue, SKColors.Navy], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, 60, 80, paint);
        gradient.CopyTo(picture);
        using (var c = new SKCanvas(picture))
        using (var moon = new SKPaint { Color = SKColors.LightYellow })
            c.DrawCircle(40, 20, 8, moon);
        Assert.True(IsBareGradient(gradient));
        Assert.False(IsBareGradient(picture));
    }

    // A picture whose every row is one colour (to a JPEG's noise) pictures nothing.
    private static bool IsBareGradient(SKBitmap bitmap)
    {
        for (var y = 0; y < bitmap.Height; y += Math.Max(1, bitmap.Height / 40))
        {
            int lo = 255 * 3, hi = 0;
            for (var x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                var v = c.Red + c.Green + c.Blue;
                lo = Math.Min(lo, v);
                hi = Math.Max(hi, v);
            }
            if (hi - lo > 60) return false;
        }
        return true;
    }
}
