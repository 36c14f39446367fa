using SkiaSharp;

namespace Lumo.Host;

/// <summary>
/// An offscreen surface the renderer draws into; graphics can sample it like any texture, and its
/// pixels are read back into a Texture2D with ReadPixels while it is the active target.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int w, h;
    private SKSurface? surface;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        w = width;
        h = height;
    }

    public override int width => w;
    public override int height => h;

    /// <summary>The target ReadPixels reads from; null for the screen (the last drawn frame).</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>True while it holds a surface (made on first draw, dropped by Release).</summary>
    public bool IsCreated() => surface is not null;

    /// <summary>Frees the surface; the next draw makes a fresh, transparent one.</summary>
    public void Release()
    {
        surface?.Dispose();
        surface = null;
        (RendererCache as IDisposable)?.Dispose();
        RendererCache = null;
        Version++;
    }

    /// <summary>Draws a subtree of the current host into this texture (the subtree's rect fills it).</summary>
    public void Render(RectTransform root) => FrameRenderer.Attach(root.gameObject.Scene.Runtime).RenderToTexture(root, this);

    internal SKSurface Surface => surface ??= SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
        ?? throw new InvalidOperationException($"No surface of {w}x{h}.");

    /// <summary>New content was drawn: samplers take a fresh snapshot.</summary>
    internal void MarkDrawn() => Version++;

    internal SKImage Snapshot() => Surface.Snapshot();

    /// <summary>Reads a region (x, y from the lower left) as straight RGBA, row 0 at the bottom.</summary>
    internal bool Read(int x, int y, int width, int height, Color32[] destination)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > w || y + height > h) return false;
        return PixelConvert.ReadSurface(Surface, x, h - (y + height), width, height, destination);
    }
}

// Reading the active render target (or the screen) back into a texture.
public sealed partial class Texture2D
{
    /// <summary>
    /// Copies pixels of the active render texture, or of the drawn screen frame when none is active,
    /// into this texture at (destX, destY). The source rect is in pixels from the lower left; the parts
    /// outside the source or this texture are skipped. Call Apply afterwards. The screen holds the
    /// frame as drawn: read it in an end-of-frame routine to get the current frame.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        int sx = (int)source.x, sy = (int)source.y, sw = (int)source.width, sh = (int)source.height;
        int srcW, srcH;
        FrameRenderer? screen = null;
        var target = RenderTexture.active;
        if (target is not null)
        {
            srcW = target.width;
            srcH = target.height;
        }
        else
        {
            screen = FrameRenderer.Attach(HostRuntime.Current);
            screen.EnsureFrame();
            srcW = screen.Width;
            srcH = screen.Height;
        }

        // Clip the copy to the source and to this texture.
        if (sx < 0) { destX -= sx; sw += sx; sx = 0; }
        if (sy < 0) { destY -= sy; sh += sy; sy = 0; }
        if (destX < 0) { sx -= destX; sw += destX; destX = 0; }
        if (destY < 0) { sy -= destY; sh += destY; destY = 0; }
        sw = Math.Min(sw, Math.Min(srcW - sx, width - destX));
        sh = Math.Min(sh, Math.Min(srcH - sy, height - destY));
        if (sw <= 0 || sh <= 0) return;

        var block = new Color32[sw * sh];
        var read = target is not null ? target.Read(sx, sy, sw, sh, block) : screen!.ReadFrame(sx, sy, sw, sh, block);
        if (!read) return;
        var dst = RawPixels;
        for (var row = 0; row < sh; row++)
            Array.Copy(block, row * sw, dst, (destY + row) * width + destX, sw);
    }
}
