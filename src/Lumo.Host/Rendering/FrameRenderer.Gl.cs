using SkiaSharp;

namespace Lumo.Host;

// The GPU path: frames draw into an offscreen GPU surface of the screen size, which is then drawn
// onto the window's framebuffer. Keeping the frame offscreen means captures at the end of the frame
// still read it after the program presented (the window's back buffer is undefined after a swap).
internal sealed partial class FrameRenderer
{
    private const uint GlRgba8 = 0x8058;

    private GRGlGetProcedureAddressDelegate? glLoader;
    private GRGlInterface? glInterface;
    private GRContext? gr;
    private int targetFbo = -1, targetW, targetH;
    private GRBackendRenderTarget? renderTarget;
    private SKSurface? targetSurface;
    private SKSurface? gpuFrame;
    private int gpuW, gpuH;

    /// <summary>True when frames go to a GL framebuffer (a context and a target were given).</summary>
    public bool IsGl => gr is not null && targetFbo >= 0;

    /// <summary>
    /// Creates the GPU context from the current GL context. The loader resolves GL functions; names
    /// starting with "egl" are answered with zero (asking for them under GLX crashes). False, and the
    /// renderer stays on the raster path, when no context could be made.
    /// </summary>
    public bool UseGl(Func<string, IntPtr> getProcAddress)
    {
        ArgumentNullException.ThrowIfNull(getProcAddress);
        DisposeGl();
        invalid = true;
        try
        {
            glLoader = name => name.StartsWith("egl", StringComparison.Ordinal) ? IntPtr.Zero : getProcAddress(name);
            glInterface = GRGlInterface.Create(glLoader) ?? GRGlInterface.Create();
            if (glInterface is null || !glInterface.Validate())
            {
                DisposeGl();
                return false;
            }
            gr = GRContext.CreateGl(glInterface);
            if (gr is null) { DisposeGl(); return false; }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Log.Warning($"GL renderer unavailable, drawing on the CPU: {e.Message}");
            DisposeGl();
            return false;
        }
    }

    /// <summary>The framebuffer frames are drawn onto, and its size in pixels (the window's drawable).</summary>
    public void SetGlTarget(int framebufferId, int width, int height)
    {
        if (framebufferId < 0) throw new ArgumentOutOfRangeException(nameof(framebufferId));
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (framebufferId == targetFbo && width == targetW && height == targetH) return;
        targetFbo = framebufferId;
        targetW = width;
        targetH = height;
        DisposeTarget();
        invalid = true;
    }

    /// <summary>Sends the GPU work recorded so far to the driver.</summary>
    public void Flush()
    {
        if (gr is not null) gr.Flush();
        else raster?.Flush();
    }

    /// <summary>Samples per pixel of the GPU frame: mesh edges are multisampled (the raster path weighs edge coverage instead).</summary>
    public const int GlSamples = 4;

    /// <summary>Samples per pixel the GPU frame got (fewer when the driver offers fewer; 0 off the GPU path).</summary>
    public int FrameSamples { get; private set; }

    private SKSurface GpuFrame(int w, int h)
    {
        if (gpuFrame is null || gpuW != w || gpuH != h)
        {
            gpuFrame?.Dispose();
            var info = PixelConvert.Premul(w, h);
            var samples = Math.Min(GlSamples, gr!.GetMaxSurfaceSampleCount(info.ColorType));
            gpuFrame = samples > 1 ? SKSurface.Create(gr, false, info, samples, GRSurfaceOrigin.TopLeft) : null;
            FrameSamples = gpuFrame is null ? 0 : samples;
            gpuFrame ??= SKSurface.Create(gr, false, info, 0, GRSurfaceOrigin.TopLeft)
                ?? throw new InvalidOperationException($"No GPU surface of {w}x{h}.");
            gpuW = w;
            gpuH = h;
        }
        return gpuFrame;
    }

    /// <summary>Draws the finished frame onto the target framebuffer, scaled to its size, and flushes.</summary>
    private void Present(SKSurface frame)
    {
        if (targetSurface is null)
        {
            renderTarget = new GRBackendRenderTarget(targetW, targetH, 0, 8, new GRGlFramebufferInfo((uint)targetFbo, GlRgba8));
            targetSurface = SKSurface.Create(gr!, renderTarget, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888)
                ?? throw new InvalidOperationException("The GL framebuffer cannot be drawn on.");
        }
        var canvas = targetSurface.Canvas;
        canvas.ResetMatrix();
        canvas.Clear(SKColors.Black);
        using (var image = frame.Snapshot())
        using (var paint = new SKPaint())
        {
            var dest = new SKRect(0, 0, targetW, targetH);
            canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear), paint);
        }
        Pixels = IntPtr.Zero;
        RowBytes = 0;
        Flush();
    }

    private void DisposeTarget()
    {
        targetSurface?.Dispose();
        targetSurface = null;
        renderTarget?.Dispose();
        renderTarget = null;
    }

    private void DisposeGl()
    {
        DisposeTarget();
        gpuFrame?.Dispose();
        gpuFrame = null;
        gr?.Dispose();
        gr = null;
        glInterface?.Dispose();
        glInterface = null;
        glLoader = null;
    }
}
