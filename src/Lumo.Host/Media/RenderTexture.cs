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

    private sealed class ActiveTarget { public RenderTexture? target; }

    /// <summary>The target ReadPixels reads from in the running host; null for the screen (the last drawn frame).</summary>
    public static RenderTexture? active
    {
        get => HostRuntime.CurrentOrNull?.TryGetService<ActiveTarget>()?.target;
        set => HostRuntime.Current.GetService(static _ => new ActiveTarget()).target = value;
    }

    private sealed class Temporaries { public int live; }

    /// <summary>A target for short use (a video's picture); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height)
    {
        var rt = new RenderTexture(width, height) { temporary = true };
        HostRuntime.Current.GetService(static _ => new Temporaries()).live++;
        return rt;
    }

    /// <summary>Frees a temporary target; a second release of the same one is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.temporary) return;
        texture.temporary = false;
        texture.Release();
        HostRuntime.Current.GetService(static _ => new Temporaries()).live--;
    }

    /// <summary>Temporary targets taken and not yet released in the running host.</summary>
    public static int LiveTemporaryCount => HostRuntime.CurrentOrNull?.TryGetService<Temporaries>()?.live ?? 0;

    private bool temporary;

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
