using Lumo.Host;

namespace Lumo.Desktop.Window;

/// <summary>A frame as a presenter reads it: its pixels (RGBA8888, top row first) and what changed since the one before.</summary>
internal readonly record struct FrameView(IntPtr Pixels, int RowBytes, int Width, int Height, long DrawnFrames, bool ChangedWhole, IReadOnlyList<PixelClip> ChangedRects)
{
    public static FrameView Of(FrameRenderer frame) =>
        new(frame.Pixels, frame.RowBytes, frame.Width, frame.Height, frame.DrawnFrames, frame.ChangedWhole, frame.ChangedRects);
}

/// <summary>A window's own pixels, which keep what was written to them between presents (the window surface).</summary>
internal interface IWindowPixels
{
    /// <summary>The window's pixels now, re-made after a resize: their size and an identity that changes when they are re-made. False when the window gives none.</summary>
    bool Acquire(out int width, out int height, out IntPtr identity);
    /// <summary>Copies a rectangle of the frame (its first pixel and the frame's row bytes) to the same place in the window's pixels.</summary>
    bool Copy(PixelClip rect, IntPtr first, int rowBytes);
    /// <summary>Shows the given rectangles of the window's pixels; the rest of the window keeps what it showed.</summary>
    bool Show(IReadOnlyList<PixelClip> rects);
}

/// <summary>
/// Puts only what changed on a window that keeps its pixels: the rectangles a frame drawn in bands
/// changed, or the whole window when the frame was drawn whole, a frame was missed in between, or the
/// window's pixels were re-made or are not the frame's size.
/// </summary>
internal sealed class PartialPresent
{
    private readonly List<PixelClip> rects = new();
    private long shownFrame = -1;
    private IntPtr shownPixels;

    /// <summary>The rectangles the last present showed.</summary>
    public IReadOnlyList<PixelClip> Shown => rects;

    public enum Outcome
    {
        /// <summary>The window shows the frame.</summary>
        Shown,
        /// <summary>The window's pixels are not the frame's size (a resize under way): nothing shown; the frame must be drawn anew.</summary>
        SizeMismatch,
        /// <summary>The window refused its pixels or a copy: present another way.</summary>
        Refused,
    }

    public Outcome Present(IWindowPixels window, in FrameView frame)
    {
        rects.Clear();
        if (!window.Acquire(out var w, out var h, out var identity)) return Outcome.Refused;
        if (w != frame.Width || h != frame.Height)
        {
            shownFrame = -1;
            return Outcome.SizeMismatch;
        }
        var whole = frame.ChangedWhole || shownFrame < 0 || frame.DrawnFrames != shownFrame + 1 || identity != shownPixels;
        if (whole) rects.Add(new PixelClip(0, 0, w, h));
        else
        {
            foreach (var r in frame.ChangedRects)
            {
                var c = new PixelClip(Math.Max(0, r.Left), Math.Max(0, r.Top), Math.Min(w, r.Right), Math.Min(h, r.Bottom));
                if (!c.IsEmpty) rects.Add(c);
            }
        }
        // Until the window has shown this frame, what it holds is unknown: a refusal leaves the next present whole.
        shownFrame = -1;
        foreach (var r in rects)
            if (!window.Copy(r, frame.Pixels + (nint)r.Top * frame.RowBytes + (nint)r.Left * 4, frame.RowBytes)) return Outcome.Refused;
        if (rects.Count > 0 && !window.Show(rects)) return Outcome.Refused;
        shownFrame = frame.DrawnFrames;
        shownPixels = identity;
        return Outcome.Shown;
    }
}
