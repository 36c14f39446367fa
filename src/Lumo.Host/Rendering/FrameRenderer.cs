using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Lumo.Host;

/// <summary>
/// Draws a host's canvases every frame (the Draw phase): into its own raster surface of the screen
/// size by default (headless and the desktop's streaming texture), or on the GPU once a GL
/// context and target framebuffer were given. One per host.
/// </summary>
internal sealed partial class FrameRenderer : IDisposable
{
    private readonly HostRuntime runtime;
    private readonly DrawList frameList = new();
    private readonly DrawList offscreenList = new();
    private readonly List<DrawItem> visibleItems = new();
    private readonly Occlusion occlusion = new();
    private readonly MeshDrawer drawer = new();
    private readonly List<Graphic> lastDrawn = new();
    private readonly List<string> pendingScreenshots = new();
    private SKSurface? raster;
    private int rasterW, rasterH;
    private bool hasFrame;
    private bool disposed;

    private FrameRenderer(HostRuntime runtime)
    {
        this.runtime = runtime;
        // A still picture has nothing to draw until something changes it or it was lost (expose, resize).
        runtime.AddSystem(FramePhase.Draw, DrawFrame, due: () => invalid || !hasFrame ? 0 : double.PositiveInfinity);
        // Before anything else after drawing (the desktop may present there): captures read the frame.
        runtime.AddSystem(FramePhase.AfterDraw, WritePendingScreenshots, order: -1000, due: () => pendingScreenshots.Count > 0 ? 0 : double.PositiveInfinity);
    }

    /// <summary>The renderer of a host, made and hooked into its Draw phase on first use.</summary>
    public static FrameRenderer Attach(HostRuntime runtime) => runtime.GetService(r => new FrameRenderer(r));

    /// <summary>What every frame starts from.</summary>
    public Color ClearColor { get; set; } = Color.white;

    /// <summary>Size of the frame in pixels (the screen size when it was drawn).</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Raster frames: bytes per row and the first pixel (RGBA8888, premultiplied, top row first); zero on the GPU path.</summary>
    public int RowBytes { get; private set; }
    public IntPtr Pixels { get; private set; }

    /// <summary>True once a frame was drawn (pixels and captures are valid).</summary>
    public bool HasFrame => hasFrame;

    public FrameStats LastFrame { get; private set; }

    /// <summary>
    /// False: each frame still rebuilds its meshes and takes its draw order (which hits depend on) but
    /// paints nothing, and the surface keeps the last picture; for runs that look only at chosen frames.
    /// </summary>
    internal bool Paints { get; set; } = true;

    /// <summary>Frames (or bands) not cleared first because one graphic paints every pixel of them opaque.</summary>
    internal long ClearsSkipped { get; private set; }

    /// <summary>False: every frame is cleared first, even under a graphic painting all of it (for comparing the two).</summary>
    internal bool SkipsCoveredClear { get; set; } = true;

    /// <summary>Graphics of the last frame drawn that were left out: wholly outside their clip or the screen, or under an opaque one.</summary>
    public int HiddenGraphics => occlusion.Culled;

    /// <summary>
    /// Draws the frame now: rebuilds meshes still dirty, collects the draw list and draws it, unless
    /// nothing in it changed since the last frame drawn (then the surface keeps that picture).
    /// </summary>
    public void DrawFrame()
    {
        if (Profile is not { } profile)
        {
            DrawFrameNow();
            return;
        }
        var t = System.Diagnostics.Stopwatch.GetTimestamp();
        var drawnBefore = DrawnFrames;
        DrawFrameNow();
        profile.FrameTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
        profile.Frames += DrawnFrames - drawnBefore;
    }

    /// <summary>Stretched pictures as sampled at their size on screen, kept between frames (<see cref="CachesSprites"/>).</summary>
    internal SpriteCache Sprites => drawer.Sprites;

    /// <summary>False: stretched pictures are sampled again every frame; the pixels are the same either way.</summary>
    internal bool CachesSprites
    {
        get => drawer.CachesSprites;
        set => drawer.CachesSprites = value;
    }

    /// <summary>False: mirrored pictures at one texel per pixel take the stretched path; the pixels are the same either way.</summary>
    internal bool WalksMirrorsBack
    {
        get => drawer.WalksMirrorsBack;
        set => drawer.WalksMirrorsBack = value;
    }

    /// <summary>False: upright pictures stay where their layout puts them, between pixels too, and are sampled there (for the raster paths' own tests).</summary>
    internal bool PlacesSprites
    {
        get => drawer.PlacesSprites;
        set => drawer.PlacesSprites = occlusion.PlacesSprites = value;
    }

    /// <summary>When set, the drawing time of each frame drawn is added to it, by kind of graphic.</summary>
    internal DrawProfile? Profile
    {
        get => drawer.Profile;
        set => drawer.Profile = value;
    }

    // The frame's own work is compiled optimised from its first call, as the raster's loops are: a game's first
    // seconds would otherwise run it unoptimised while the runtime, busy compiling other code, puts off optimising it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawFrameNow()
    {
        if (disposed) return;
        GraphicRegistry.For(runtime).RebuildDirty();
        frameList.CollectFrame(runtime);
        AssignDepths(frameList.Items);
        if (!Paints) return;

        int w = runtime.Device.ScreenWidth, h = runtime.Device.ScreenHeight;
        var view = MeshDrawer.ScreenView(h);
        culledAhead = false;
        var diff = Diff(frameList.Items, w, h, view);
        if (diff == FrameDiff.Same)
        {
            // What changed shows nowhere (under an opaque graphic): the surface keeps its picture, and
            // the changed items are taken as drawn so the next frames do not compare them again.
            if (frameBoundsKnown) RememberDrawn(frameList.Items, view);
            FrameChanged = false;
            StillFrames++;
            return;
        }
        invalid = true; // until this frame is drawn
        var surface = FrameSurface(w, h);
        var canvas = surface.Canvas;
        canvas.ResetMatrix();
        PixelTarget? memory = null;
        // One pixmap for every frame: peeking into a new one each frame was the still frame's only allocation.
        if (!IsGl && surface.PeekPixels(framePixmap))
        {
            Pixels = framePixmap.GetPixels();
            RowBytes = framePixmap.RowBytes;
            memory = new PixelTarget(Pixels, RowBytes, w, h);
        }
        if (!culledAhead) occlusion.Cull(frameList.Items, visibleItems, view, w, h);
        culledAhead = false;
        if (diff == FrameDiff.Scroll && memory is { } moved)
        {
            MoveRows(moved, scrollRect, scrollRows);
            DrawBands(canvas, view, memory, w);
            changedRects.Add(scrollRect);
            BandFrames++;
            ScrollFrames++;
            ChangedWhole = false;
        }
        else if (diff == FrameDiff.Bands && (memory is not null || IsGl))
        {
            if (memory is { } target && LayerForBands(view, w, h)) DrawBandsOverLayer(canvas, view, target);
            else DrawBands(canvas, view, memory, w);
            BandFrames++;
            ChangedWhole = false;
        }
        else
        {
            // Under a graphic painting every pixel opaque the clear cannot show; it is a whole screen of writes at large sizes.
            if (memory is null || !occlusion.ScreenCovered || !SkipsCoveredClear) canvas.Clear(ToSk(ClearColor));
            else ClearsSkipped++;
            drawer.Draw(canvas, visibleItems, view, memory);
            changedRects.Clear();
            ChangedWhole = true;
        }
        LastFrame = drawer.Stats;
        Width = w;
        Height = h;
        if (IsGl) Present(surface);
        RememberDrawn(frameList.Items, view);
        hasFrame = true;
        FrameChanged = true;
        DrawnFrames++;
    }

    /// <summary>Draws a frame when none was drawn yet (a capture asked before the first Draw phase).</summary>
    internal void EnsureFrame()
    {
        if (!hasFrame) DrawFrame();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AssignDepths(List<DrawItem> items)
    {
        foreach (var g in lastDrawn) g.depth = -1;
        lastDrawn.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            items[i].Graphic.depth = i;
            lastDrawn.Add(items[i].Graphic);
        }
    }

    /// <summary>The surface this frame draws on: the raster one, or the GPU frame when on GL.</summary>
    private readonly SKPixmap framePixmap = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private SKSurface FrameSurface(int w, int h)
    {
        if (IsGl) return GpuFrame(w, h);
        if (raster is null || rasterW != w || rasterH != h)
        {
            raster?.Dispose();
            raster = SKSurface.Create(PixelConvert.Premul(w, h)) ?? throw new InvalidOperationException($"No raster surface of {w}x{h}.");
            rasterW = w;
            rasterH = h;
        }
        return raster;
    }

    /// <summary>The surface holding the last frame (raster, or the GPU frame).</summary>
    private SKSurface? LastSurface => IsGl ? gpuFrame : raster;

    /// <summary>
    /// Reads a region of the last frame (x, y from the lower left) as straight RGBA, row 0 at the bottom.
    /// False when no frame was drawn or the region is not inside it.
    /// </summary>
    internal bool ReadFrame(int x, int y, int width, int height, Color32[] destination)
    {
        var surface = LastSurface;
        if (!hasFrame || surface is null || width <= 0 || height <= 0) return false;
        if (x < 0 || y < 0 || x + width > Width || y + height > Height) return false;
        if (destination.Length < width * height) throw new ArgumentException("The destination is too small.", nameof(destination));
        return PixelConvert.ReadSurface(surface, x, Height - (y + height), width, height, destination);
    }

    /// <summary>The last frame as PNG (read back from the GPU when on GL).</summary>
    public byte[] EncodeLastFramePng()
    {
        if (!hasFrame) throw new InvalidOperationException("No frame was drawn yet.");
        var pixels = new Color32[Width * Height];
        if (!ReadFrame(0, 0, Width, Height, pixels)) throw new InvalidOperationException("The frame could not be read.");
        return ImageCodec.EncodePng(pixels, Width, Height);
    }

    public void SaveScreenshot(string path)
    {
        var png = EncodeLastFramePng();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, png);
    }

    /// <summary>A screenshot written to a file once this frame was drawn.</summary>
    internal void RequestScreenshot(string path) => pendingScreenshots.Add(path);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WritePendingScreenshots()
    {
        if (pendingScreenshots.Count == 0) return;
        var paths = pendingScreenshots.ToArray();
        pendingScreenshots.Clear();
        foreach (var p in paths)
        {
            try { SaveScreenshot(p); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                runtime.Log.Error($"Screenshot not written to {p}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Draws a subtree into a render texture: the subtree's rect (its world bounds) fills the texture.
    /// Meshes still dirty are rebuilt first; the texture's earlier content is replaced.
    /// </summary>
    public void RenderToTexture(RectTransform root, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(target);
        GraphicRegistry.For(runtime).RebuildDirty();
        var surface = target.Surface;
        var canvas = surface.Canvas;
        canvas.ResetMatrix();
        canvas.Clear(SKColors.Transparent);
        var corners = new System.Numerics.Vector3[4];
        root.GetWorldCorners(corners);
        float minX = corners.Min(c => c.X), maxX = corners.Max(c => c.X), minY = corners.Min(c => c.Y), maxY = corners.Max(c => c.Y);
        if (maxX - minX > 0 && maxY - minY > 0)
        {
            offscreenList.CollectSubtree(root);
            float sx = target.width / (maxX - minX), sy = target.height / (maxY - minY);
            var view = new SKMatrix(sx, 0, -minX * sx, 0, -sy, target.height + minY * sy, 0, 0, 1);
            using var pixmap = surface.PeekPixels();
            drawer.Draw(canvas, offscreenList.Items, view, new PixelTarget(pixmap.GetPixels(), pixmap.RowBytes, target.width, target.height));
        }
        canvas.Flush();
        target.MarkDrawn();
    }

    internal static SKColor ToSk(Color c)
    {
        Color32 b = c;
        return new SKColor(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        disposed = true;
        hasFrame = false;
        DisposeGl();
        DisposeLayer();
        raster?.Dispose();
        raster = null;
        drawer.Dispose();
    }
}
