using System.Runtime.CompilerServices;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.Desktop.Tests.Demo;

/// <summary>
/// The drawing toolkit's demo node as the program shows it in its window: the same picture as the
/// app's golden of the node, on the raster path and (multisampled, so edges may differ a little) on GL.
/// </summary>
public sealed class ShapesSceneTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumo-shapes-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string AppGolden([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Lumo.App.Tests", "Goldens", "shapes-demo.png"));

    [Theory]
    [InlineData("raster", 8, 0.001)]
    [InlineData("gl", 48, 0.03)]
    public void TheWindowShowsTheDemoNodeAsItsGolden(string render, int tolerance, double share)
    {
        var shot = Path.Combine(dir, render + ".png");
        var r = DesktopProcess.Run(["--scene", "shapes", "--seconds", "1", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["LUMO_RENDER"] = render, ["LIBGL_ALWAYS_SOFTWARE"] = "1" },
            onDisplay: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        if (render == "gl") Assert.DoesNotContain("GL unavailable", r.Stderr);
        GoldenImage.AssertMatchesFile(File.ReadAllBytes(shot), AppGolden(), tolerance, share);
    }
}
