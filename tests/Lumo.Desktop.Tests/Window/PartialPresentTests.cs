using System.Runtime.InteropServices;
using Lumo.Desktop.Window;
using Lumo.Host;
using Xunit;

namespace Lumo.Desktop.Tests.Window;

/// <summary>
/// What a window that keeps its pixels is sent each frame: only the rectangles a frame drawn in bands
/// changed, the whole window whenever what it holds may not be the frame before, and nothing (with a
/// word to redraw) when it is not the frame's size.
/// </summary>
public sealed unsafe class PartialPresentTests : IDisposable
{
    private const int W = 40, H = 30;
    private readonly uint* frame = (uint*)NativeMemory.AllocZeroed(W * H * 4);
    private readonly FakeWindow window = new(W, H);
    private readonly PartialPresent present = new();
    private long drawn;

    public void Dispose() => NativeMemory.Free(frame);

    /// <summary>Paints rects of the frame with a new colour, as a band redraw would, and returns the frame's view.</summary>
    private FrameView Draw(uint colour, bool whole, params PixelClip[] changed)
    {
        drawn++;
        if (whole) new Span<uint>(frame, W * H).Fill(colour);
        foreach (var r in changed)
            for (var y = Math.Max(0, r.Top); y < Math.Min(H, r.Bottom); y++)
                for (var x = Math.Max(0, r.Left); x < Math.Min(W, r.Right); x++) frame[y * W + x] = colour;
        return new FrameView((IntPtr)frame, W * 4, W, H, drawn, whole, changed);
    }

    private void AssertWindowShowsFrame() => Assert.True(window.Pixels.AsSpan().SequenceEqual(new ReadOnlySpan<uint>(frame, W * H)), "the window's pixels are not the frame's");

    [Fact]
    public void FramesDrawnInBandsSendOnlyTheirRectanglesAndTheWindowEndsUpShowingTheFrame()
    {
        Assert.Equal(PartialPresent.Outcome.Shown, present.Present(window, Draw(0xFF112233, whole: true)));
        Assert.Equal([new PixelClip(0, 0, W, H)], window.Shown);

        // A band inside the window, and one reaching past its right and bottom edges (clipped to them).
        Assert.Equal(PartialPresent.Outcome.Shown, present.Present(window, Draw(0xFF445566, whole: false, new PixelClip(0, 4, W, 9), new PixelClip(10, 25, W + 8, H + 5))));
        Assert.Equal([new PixelClip(0, 4, W, 9), new PixelClip(10, 25, W, H)], window.Copied);
        Assert.Equal(window.Copied, window.Shown);
        AssertWindowShowsFrame();

        // A frame changing nothing inside the window shows nothing, and the next band follows on from it.
        Assert.Equal(PartialPresent.Outcome.Shown, present.Present(window, Draw(0xFF000000, whole: false, new PixelClip(0, H, W, H + 4))));
        Assert.Empty(window.Shown);
        Assert.Equal(PartialPresent.Outcome.Shown, present.Present(window, Draw(0xFF778899, whole: false, new PixelClip(5, 12, 20, 14))));
        Assert.Equal([new PixelClip(5, 12, 20, 14)], window.Shown);
        AssertWindowShowsFrame();
    }

    public static TheoryData<string> WholeCases => ["frame drawn whole", "a frame missed", "pixels re-made", "window exposed", "after a size mismatch", "after a refusal"];

    [Theory]
    [MemberData(nameof(WholeCases))]
    public void WhatTheWindowHoldsMayNotBeTheFrameBeforeSoTheWholeWindowIsSent(string reason)
    {
        present.Present(window, Draw(0xFF112233, whole: true));
        var band = new PixelClip(0, 3, W, 6);
        switch (reason)
        {
            case "frame drawn whole":
                present.Present(window, Draw(0xFF223344, whole: true));
                break;
            case "a frame missed":
                Draw(0xFF223344, whole: false, band);
                present.Present(window, Draw(0xFF334455, whole: false, new PixelClip(0, 20, W, 22)));
                break;
            case "pixels re-made":
                window.Remake(W, H);
                present.Present(window, Draw(0xFF223344, whole: false, band));
                break;
            case "window exposed":
                // The window lost its picture; the runner's expose makes the renderer draw the next frame whole.
                window.Pixels.AsSpan().Clear();
                present.Present(window, Draw(0xFF223344, whole: true));
                break;
            case "after a size mismatch":
                window.Remake(W + 10, H);
                Assert.Equal(PartialPresent.Outcome.SizeMismatch, present.Present(window, Draw(0xFF223344, whole: false, band)));
                Assert.Empty(window.Copied);
                Assert.Empty(window.Shown);
                window.Remake(W, H);
                present.Present(window, Draw(0xFF334455, whole: false, band));
                break;
            case "after a refusal":
                window.RefuseShow = true;
                Assert.Equal(PartialPresent.Outcome.Refused, present.Present(window, Draw(0xFF223344, whole: false, band)));
                window.RefuseShow = false;
                present.Present(window, Draw(0xFF334455, whole: false, new PixelClip(0, 20, W, 22)));
                break;
        }
        Assert.Equal([new PixelClip(0, 0, W, H)], window.Shown);
        AssertWindowShowsFrame();
    }

    [Fact]
    public void AWindowThatGivesNoPixelsIsARefusal()
    {
        window.Gone = true;
        Assert.Equal(PartialPresent.Outcome.Refused, present.Present(window, Draw(0xFF112233, whole: true)));
        Assert.Empty(window.Shown);
    }

    /// <summary>A window surface in memory: what was copied into it and which rectangles were shown.</summary>
    private sealed class FakeWindow(int width, int height) : IWindowPixels
    {
        private int w = width, h = height, generation = 1;
        public uint[] Pixels = new uint[width * height];
        public List<PixelClip> Copied { get; } = new();
        public List<PixelClip> Shown { get; } = new();
        public bool RefuseShow, Gone;

        public void Remake(int width, int height)
        {
            w = width;
            h = height;
            Pixels = new uint[w * h];
            generation++;
        }

        public bool Acquire(out int width, out int height, out IntPtr identity)
        {
            Copied.Clear();
            Shown.Clear();
            (width, height, identity) = (w, h, generation);
            return !Gone;
        }

        public bool Copy(PixelClip rect, IntPtr first, int rowBytes)
        {
            Copied.Add(rect);
            for (var y = 0; y < rect.Bottom - rect.Top; y++)
                for (var x = 0; x < rect.Right - rect.Left; x++)
                    Pixels[(rect.Top + y) * w + rect.Left + x] = ((uint*)(first + y * rowBytes))[x];
            return true;
        }

        public bool Show(IReadOnlyList<PixelClip> rects)
        {
            if (RefuseShow) return false;
            Shown.AddRange(rects);
            return true;
        }
    }
}
