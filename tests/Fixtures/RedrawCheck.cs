using Lumo.Host;

namespace Lumo.Fixtures;

/// <summary>
/// After every frame of a host, draws the same frame again in full and compares the two byte for byte:
/// however the renderer came by a frame (drawn, or kept because nothing changed), it must be that picture.
/// </summary>
public sealed class RedrawCheck
{
    private readonly FrameRenderer renderer;
    private Color32[] shown = [], full = [];
    private long scrollsSeen;

    private RedrawCheck(HostRuntime runtime)
    {
        renderer = FrameRenderer.Attach(runtime);
        // Before captures and the desktop's present: they see the frame as it was drawn, which is the same picture.
        runtime.AddSystem(FramePhase.AfterDraw, Check, order: -2000);
    }

    public static RedrawCheck Attach(HostRuntime runtime) => new(runtime);

    public int Frames { get; private set; }

    /// <summary>Frames that were kept rather than drawn.</summary>
    public int StillFrames { get; private set; }

    /// <summary>Frames redrawn only in the bands of rows that changed.</summary>
    public int BandFrames { get; private set; }

    /// <summary>Frames in which a scrolled list's pixels were moved rather than drawn (counted in <see cref="BandFrames"/> too).</summary>
    public int ScrollFrames { get; private set; }

    public int Mismatches { get; private set; }

    /// <summary>The first frame that differed from its full redraw, and where.</summary>
    public string? FirstMismatch { get; private set; }

    private void Check()
    {
        if (!renderer.HasFrame) return;
        Frames++;
        if (!renderer.FrameChanged) StillFrames++;
        else if (!renderer.ChangedWhole) BandFrames++;
        if (renderer.FrameChanged && renderer.ScrollFrames != scrollsSeen) ScrollFrames++;
        scrollsSeen = renderer.ScrollFrames;
        int w = renderer.Width, h = renderer.Height;
        if (shown.Length != w * h) { shown = new Color32[w * h]; full = new Color32[w * h]; }
        if (!renderer.ReadFrame(0, 0, w, h, shown)) return;
        renderer.Invalidate();
        renderer.DrawFrame();
        if (!renderer.ReadFrame(0, 0, w, h, full)) return;
        if (shown.AsSpan().SequenceEqual(full)) return;
        Mismatches++;
        FirstMismatch ??= $"frame {Frames}: first differing pixel {Differing()}";
    }

    private string Differing()
    {
        for (var i = 0; i < shown.Length; i++)
            if (!shown[i].Equals(full[i])) return $"{i % renderer.Width},{i / renderer.Width}: {shown[i]} kept, {full[i]} drawn whole";
        return "none";
    }
}
