using System.Diagnostics;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

/// <summary>
/// A chat's first frames in a fresh process: the rasteriser's region, row and span code is compiled optimised from
/// its first call, as is each graphic's way to it, with the per-span helpers (a vertex colour as texel multipliers and lanes, a bilinear tap, a rect's
/// pixels) inlined into it. As quick first-tier code they waited for tiering, which the app's new code kept back:
/// the chat at 540 drew its text at about a third of its speed, and the tint helpers alone were a sixth of its frame.
/// </summary>
public sealed class SpanCodeTests
{
    private static readonly string[] Spans =
    [
        "Draw", "FillRegion", "AddSegment", "StepRow", "SweepRow", "ShadeCoveredRun", "ShadeCovered", "ShadeSpan", "UniformSpan", "FillSpan", "StretchRow",
        "TintOf", "TintLanes", "Tap",
    ];

    // Each graphic's way to the rasteriser, and the box and cover found for it.
    private static readonly string[] PerGraphic =
    [
        "Lumo.Host.MeshDrawer::Draw", "Lumo.Host.MeshDrawer::DrawRows", "Lumo.Host.MeshDrawer::DrawOne", "Lumo.Host.MeshDrawer::DrawGraphic",
        "Lumo.Host.MeshDrawer::SurfaceMatrix", "Lumo.Host.MeshDrawer::SnapToPixels", "Lumo.Host.MeshDrawer::RowOrigin",
        "Lumo.Host.Occlusion::Bounds", "Lumo.Host.Occlusion::CoverOf", "Lumo.Host.Occlusion::WholePixels",
    ];

    [Fact]
    public async Task TheRasterisersSpansRunOptimisedFromTheFirstFrame()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Lumo.Host.Tests.Child.dll");
        using var p = Process.Start(new ProcessStartInfo("dotnet", [child, "span-frames"]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, errors);
        var quick = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();
        // The listener saw the frames' code compiled at all (constructors run first-tier, as they may).
        Assert.Contains("Lumo.Host.FrameRenderer::.ctor", quick);
        var slow = Spans.Select(m => $"Lumo.Host.SoftRaster::{m}").Concat(PerGraphic).Append("Lumo.Host.PixelClip::Of").Where(quick.Contains).ToList();
        Assert.True(slow.Count == 0, "compiled as quick first-tier code: " + string.Join(", ", slow));
    }
}
