/*
 * Replays a scripted pointer journey in a headless child run of the desktop program, then checks
 * the saved screenshot twice: single pixels that show each widget's new state, and a golden image
 * of the whole frame. The script, screenshot and program data share one temporary folder, which
 * Dispose removes.
 */
using Xunit;

namespace Lumo.Desktop.Tests.Demo;

/// <summary>The widget gallery driven by a replayed journey through the program's real pointer path (canvas at half scale).</summary>
public sealed class WidgetsSceneTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumo-widgets-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void AReplayedJourneyFlipsTheSwitchesSwipesThePanelAndTurnsTheWheel()
    {
        var script = Path.Combine(dir, "journey.txt");
        // A line holds a start time in seconds, an action and points from the top left; a drag
        // ends with its duration. The last drag runs from 1.6 to 2.0 s, which leaves 1.5 s of the
        // 3.5 s run for motion to settle.
        File.WriteAllText(script, """
            # pick 疲惫, turn the reminder off, flick the panels on by one, turn the hour wheel up by four
            0.6 click 271 167
            0.8 click 470 167
            1.0 drag 400 400 150 400 0.15
            1.6 drag 90 740 90 640 0.4
            """);
        var shot = Path.Combine(dir, "journey.png");
        var r = DesktopProcess.Run(["--headless", "--scene", "widgets", "--input", script, "--seconds", "3.5",
            "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")]);
        // Checked before the screenshot is read, so a failed run reports its stderr rather than a
        // missing file.
        Assert.True(r.ExitCode == 0, r.Stderr);

        using var picture = ScenePicture.FromFile(shot);
        // 疲惫's selected look, the switch's grey track, the second panel's green, the strip's second button dark.
        Assert.True(ScenePicture.Near(ScenePicture.Rgb(0xFF8A3D), picture.At(245, 155), 6), $"mood {picture.At(245, 155)}");
        Assert.True(ScenePicture.Near(ScenePicture.Rgb(0xE6E8EE), picture.At(492, 180), 6), $"switch {picture.At(492, 180)}");
        Assert.True(ScenePicture.Near(ScenePicture.Rgb(0x5CC8A8), picture.At(470, 440), 6), $"panel {picture.At(470, 440)}");
        Assert.True(ScenePicture.Near(ScenePicture.Rgb(0x1F2330), picture.At(150, 312), 6), $"strip {picture.At(150, 312)}");
        GoldenImage(shot);
    }

    /// <summary>
    /// Inside this class the simple name GoldenImage means this method, so the fixture class needs
    /// its full name.
    /// </summary>
    private static void GoldenImage(string shot) => Lumo.Fixtures.GoldenImage.AssertMatches(File.ReadAllBytes(shot), "widgets-journey", tolerance: 8);
}
