using Lumo.Desktop.Demo;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Desktop.Tests.Demo;

/// <summary>
/// The toolkit's demo screen: its look at rest (a golden, which the demo bundle's layout of the same
/// screen must match too), and a user journey replayed by the program that scrolls the list and
/// ticks the toggle.
/// </summary>
// The window journey runs in real time, so the class runs by itself.
[Collection(AloneCollection.Name)]
public sealed class ToolkitSceneTests : IDisposable
{
    /// <summary>Window pixels of the screen at 540x960: the list's viewport and the toggle's box.</summary>
    private const int ViewportTop = 528, ListLeft = 24;
    private const int BoxX = 66, BoxY = 364;

    private readonly string dir = Directory.CreateTempSubdirectory("lumo-toolkit-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void TheScreenAtRestMatchesItsGolden()
    {
        using var scene = new SceneHost();
        var root = ToolkitScene.Build(scene.Host.Runtime);
        using var picture = scene.Draw();

        GoldenImage.AssertMatches(scene.Renderer.EncodeLastFramePng(), "toolkit");
        // What the golden shows, said in numbers: the list's content holds 20 rows and is taller than its viewport.
        var content = root.transform.Find(ToolkitScene.ContentPath)!;
        Assert.Equal(20, content.childCount);
        Assert.Equal(20 * ToolkitScene.RowHeight + 19 * ToolkitScene.RowSpacing + 24, content.rect.height, 2);
        Assert.InRange(FirstRowOffset(picture).offset, -1, 1);
        Assert.True(ScenePicture.Near(ScenePicture.Rgb(0xFFFFFF), picture.At(BoxX - 10, BoxY - 10), 3), "the box is empty");
    }

    private string Journey()
    {
        var script = Path.Combine(dir, "journey.txt");
        File.WriteAllText(script, """
            # drag the list up from its third row, then tick the reminder's box
            0.5 drag 270 760 270 460 0.3
            2.0 click 66 364
            """);
        return script;
    }

    [Fact]
    public void AReplayedJourneyScrollsTheListAndTicksTheToggle()
    {
        var shot = Path.Combine(dir, "journey.png");
        var r = DesktopProcess.Run(["--headless", "--scene", "toolkit", "--input", Journey(), "--frames", "240",
            "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")]);
        Assert.True(r.ExitCode == 0, r.Stderr);

        using var picture = ScenePicture.FromFile(shot);
        var (offset, firstVisible) = FirstRowOffset(picture);
        // The list moved up by several rows (the drag and its inertia) and stopped inside its bounds.
        Assert.True(offset > 300, $"the list moved up by {offset} px");
        Assert.True(firstVisible > 0, "the first row is still the first one visible");
        Assert.True(ScenePicture.Near(ScenePicture.Rgb(ToolkitScene.Accent), picture.At(BoxX - 10, BoxY - 10), 6), "the box is not ticked");
        GoldenImage.AssertMatches(File.ReadAllBytes(shot), "toolkit-journey");
    }

    [Fact]
    public void TheSameJourneyWorksInTheWindow()
    {
        var shot = Path.Combine(dir, "window-journey.png");
        var r = DesktopProcess.Run(["--scene", "toolkit", "--input", Journey(), "--seconds", "4",
            "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["LUMO_RENDER"] = "raster" },
            onDisplay: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        using var picture = ScenePicture.FromFile(shot);
        // The window runs in real time: a frame that comes late takes the whole drag at once and the glide after
        // it can be lost, so only the drag itself is asked of it here (the replay above holds the glide, frame for frame).
        var moved = FirstRowOffset(picture).offset;
        Assert.True(moved > 200, $"the list moved up by {moved} px in the window");
        Assert.True(ScenePicture.Near(ScenePicture.Rgb(ToolkitScene.Accent), picture.At(BoxX - 10, BoxY - 10), 6), "the box is not ticked in the window");
    }

    /// <summary>
    /// Finds the rows in the picture by their dots' colours (one per row) down a column through the
    /// dots, left of their numbers, and returns how far the rows sit above their resting places (the same
    /// for every row found) and the first row seen. Only whole dots count: the viewport cuts the others.
    /// </summary>
    private static (int offset, int firstVisible) FirstRowOffset(ScenePicture picture)
    {
        const int x = ListLeft + 42 - 14, chord = 34; // 14 px left of a dot's centre its 22 px radius leaves a 34 px chord
        var dots = new List<(int row, int centre)>();
        var y = ViewportTop;
        while (y < picture.Height)
        {
            var row = RowOfDot(picture.At(x, y));
            if (row < 0) { y++; continue; }
            var start = y;
            while (y < picture.Height && RowOfDot(picture.At(x, y)) == row) y++;
            if (y - start >= chord - 2 && start > ViewportTop && y < picture.Height) dots.Add((row, (start + y - 1) / 2));
        }
        Assert.True(dots.Count >= 3, $"only {dots.Count} whole dots found");
        for (var i = 1; i < dots.Count; i++) Assert.Equal(dots[i - 1].row + 1, dots[i].row);
        var offsets = dots.Select(d => ViewportTop + (int)ToolkitScene.RowHeight / 2 + d.row * (int)(ToolkitScene.RowHeight + ToolkitScene.RowSpacing) - d.centre).ToList();
        Assert.True(offsets.Max() - offsets.Min() <= 1, $"rows are not evenly spaced: {string.Join(", ", offsets)}");
        return (offsets[0], dots[0].row);
    }

    private static int RowOfDot(Color32 c) =>
        Array.FindIndex(ToolkitScene.DotColours, d => ScenePicture.Near(ScenePicture.Rgb(d), c, 4));
}
