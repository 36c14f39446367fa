using Lumo.Desktop.Demo;
using Lumo.Desktop.Tests.Demo;
using Lumo.Host;
using SkiaSharp;
using Xunit;

namespace Lumo.Desktop.Tests;

/// <summary>The program end to end, as a child process: headless, in a window, and its command-line errors.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumo-desktop-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void HeadlessRunWritesAScreenshotOfTheScene()
    {
        var png = Path.Combine(dir, "shots", "out.png");
        var r = DesktopProcess.Run(["--headless", "--scene", "foundation", "--frames", "5", "--screenshot", png, "--data-dir", Path.Combine(dir, "data")]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));
        var first = bitmap.GetPixel(0, 0);
        Assert.Contains(bitmap.Pixels, p => p != first);

        // The same scene as drawn in this process: pixel for pixel.
        using var scene = new SceneHost();
        FoundationScene.Build(scene.Host.Runtime);
        using var expected = scene.Draw(5);
        var differing = 0;
        for (var y = 0; y < 960; y++)
        for (var x = 0; x < 540; x++)
        {
            var c = bitmap.GetPixel(x, y);
            if (!ScenePicture.Near(expected.At(x, y), new Color32(c.Red, c.Green, c.Blue, c.Alpha), 1)) differing++;
        }
        Assert.Equal(0, differing);
    }

    [Fact]
    public void TheScreensSceneShowsAChooseTipOverTheHomeNodeInTheWindow()
    {
        var png = Path.Combine(dir, "screens.png");
        var r = DesktopProcess.Run(
            ["--scene", "screens", "--seconds", "3.5", "--data-dir", Path.Combine(dir, "data"), "--screenshot", png],
            new Dictionary<string, string?> { ["LUMO_RENDER"] = "raster" },
            onDisplay: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        using var bitmap = SKBitmap.Decode(png);
        // The dialog's white card in the middle, the home node dimmed behind it.
        Assert.Equal(SKColors.White, bitmap.GetPixel(270, 420));
        var behind = bitmap.GetPixel(270, 800);
        Assert.True(behind.Red < 160 && Math.Abs(behind.Red - behind.Blue) < 8, $"backdrop {behind}");
    }

    [Fact]
    public void TheWidgetsSceneShowsTheGalleryAsItsGoldenInTheWindow()
    {
        var png = Path.Combine(dir, "widgets.png");
        var r = DesktopProcess.Run(
            ["--scene", "widgets", "--seconds", "2", "--data-dir", Path.Combine(dir, "data"), "--screenshot", png],
            new Dictionary<string, string?> { ["LUMO_RENDER"] = "raster" },
            onDisplay: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // The app tests own the golden, drawn headless from the same bundle at 1/64 s frames; the window's
        // 1/60 s frames leave the wheels' labels a fraction of a pixel apart, hence the wider share.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Lumo.slnx"))) root = Path.GetDirectoryName(root)!;
        var golden = File.ReadAllBytes(Path.Combine(root, "tests", "Lumo.App.Tests", "Goldens", "widget-gallery.png"));
        // The card carousel and the looping month wheel turn on real time, which on a crowded machine runs ahead of
        // the window's clamped frame clock: their boxes are left out, the rest must match.
        Lumo.Fixtures.GoldenImage.AssertMatchesPicture(WithoutRealTimeParts(File.ReadAllBytes(png)), WithoutRealTimeParts(golden), "widget-gallery",
            tolerance: 8, maxDifferingShare: 0.01);
    }

    // In pixels of the 540 x 960 shot: the card carousel's view, the month column of the wheels and the status line naming its month.
    private static readonly SkiaSharp.SKRectI[] RealTimeParts = [new(46, 505, 494, 590), new(240, 640, 340, 800), new(430, 64, 524, 96)];

    private static byte[] WithoutRealTimeParts(byte[] png)
    {
        using var bitmap = SkiaSharp.SKBitmap.Decode(png);
        using (var canvas = new SkiaSharp.SKCanvas(bitmap))
        using (var paint = new SkiaSharp.SKPaint { Color = SkiaSharp.SKColors.Magenta })
            foreach (var part in RealTimeParts) canvas.DrawRect(part, paint);
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Theory]
    [InlineData("gl")]
    [InlineData("raster")]
    [InlineData("")]
    public void WindowOpensDrawsSixtyFramesAndExits(string render)
    {
        var r = DesktopProcess.Run(
            ["--scene", "foundation", "--frames", "60", "--data-dir", Path.Combine(dir, "data"), "--screenshot", Path.Combine(dir, "win.png")],
            new Dictionary<string, string?> { ["LUMO_RENDER"] = render, ["LIBGL_ALWAYS_SOFTWARE"] = "1" },
            onDisplay: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // Software GL is there under Xvfb: the GL run must not have fallen back to the raster path.
        if (render == "gl") Assert.DoesNotContain("GL unavailable", r.Stderr);
        // Left to itself, the program draws through the raster path on a software GL driver.
        if (render == "") Assert.Contains("the GL driver is a software one", r.Stderr);
        Assert.True(new FileInfo(Path.Combine(dir, "win.png")).Length > 0);
    }

    [Theory]
    [InlineData("unknown option --fullscreen", "--fullscreen")]
    [InlineData("unknown scene 'nowhere' (known: app, foundation, screens, shapes, toolkit, widgets)", "--headless", "--scene", "nowhere")]
    [InlineData("line 2: unknown action 'tap'", "--headless", "--input", "{script}")]
    [InlineData("--data-dir takes a folder", "--headless", "--data-dir", "")]
    public void BadCommandLinesExitWithUsageError(string message, params string[] args)
    {
        var script = Path.Combine(dir, "bad.txt");
        File.WriteAllText(script, "0 click 1 1\n1 tap 2 2\n");
        var r = DesktopProcess.Run(args.Select(a => a == "{script}" ? script : a));

        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Theory]
    [InlineData("app")]
    [InlineData("widgets")]
    public void WithoutItsPackagedBundlesTheProgramSaysSoInOneLineAndExitsWithAnError(string scene)
    {
        // The program beside its packaged settings but not its bundles, as a publish that left them out.
        var program = Path.Combine(dir, "program");
        Directory.CreateDirectory(Path.Combine(program, "PackagedAssets"));
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory))
            File.Copy(file, Path.Combine(program, Path.GetFileName(file)));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "PackagedAssets", "settings.json"), Path.Combine(program, "PackagedAssets", "settings.json"));
        Directory.CreateSymbolicLink(Path.Combine(program, "runtimes"), Path.Combine(AppContext.BaseDirectory, "runtimes"));

        var r = DesktopProcess.Run(["--headless", "--scene", scene, "--seconds", "2", "--data-dir", Path.Combine(dir, "data")],
            program: Path.Combine(program, "Lumo.Desktop.dll"));

        Assert.Equal(1, r.ExitCode);
        var manifest = Path.Combine(program, "PackagedAssets", "AssetBundle", "Android", "Bundle.txt");
        Assert.Equal($"Lumo.Desktop: the app's packaged bundles are missing ({manifest} not found); build or publish the program again.", r.Stderr.Trim());
    }

    [Fact]
    public void ADamagedPreferenceFileIsSetAsideWithOneWarningAndEveryStartGoesOn()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "prefs.json");
        File.WriteAllBytes(prefs, [(byte)'{', (byte)'"', (byte)'k', (byte)'"', (byte)':', (byte)'[', (byte)'"', (byte)'s', (byte)'"', (byte)',', (byte)'"', 0xC3, (byte)'"', (byte)']', (byte)'}']);

        for (var start = 0; start < 2; start++)
        {
            var r = DesktopProcess.Run(["--headless", "--scene", "foundation", "--frames", "3", "--data-dir", data]);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.DoesNotContain("   at ", r.Stderr);
            Assert.Equal(start == 0 ? 1 : 0, r.Stderr.Split('\n').Count(l => l.Contains("Preferences unreadable") && l.Contains(prefs)));
        }
        Assert.True(File.Exists(prefs + ".corrupt"));
    }
}
