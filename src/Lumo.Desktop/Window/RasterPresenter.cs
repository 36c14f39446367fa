using Lumo.Host;
using SDL;

namespace Lumo.Desktop.Window;

/// <summary>
/// The renderer draws into memory. Where the window gives a surface of its own, only the rectangles a
/// frame changed are converted into it and shown; otherwise (or once it refuses) each frame is copied
/// into a streaming texture of an SDL renderer and the whole window presented.
/// </summary>
internal sealed unsafe class RasterPresenter : IPresenter
{
    private readonly SDL_Window* window;
    private readonly FrameRenderer frame;
    private SdlWindowPixels? pixels;
    private readonly PartialPresent partial = new();
    private SDL_Renderer* renderer;
    private SDL_Texture* texture;
    private int textureWidth, textureHeight;
    // The renderer's frame count when the texture last took a frame: a frame missed in between uploads whole.
    private long uploadedFrame = -1;

    private RasterPresenter(SDL_Window* window, FrameRenderer frame)
    {
        this.window = window;
        this.frame = frame;
    }

    public string Name { get; private set; } = "raster";
    public bool VSync { get; private set; }

    /// <summary>The window surface when <paramref name="partial"/> and the window gives one, else an SDL renderer; null (and why) when neither can be had.</summary>
    public static RasterPresenter? TryCreate(SDL_Window* window, FrameRenderer frame, bool partial, out string why)
    {
        var p = new RasterPresenter(window, frame);
        if (partial && p.UseWindowSurface()) { why = ""; return p; }
        if (p.UseRenderer(out why)) return p;
        p.Dispose();
        return null;
    }

    private bool UseWindowSurface()
    {
        SdlWindowPixels.PreferNativeFramebuffer();
        pixels = new SdlWindowPixels(window);
        if (!pixels.Acquire(out _, out _, out _))
        {
            Console.Error.WriteLine("No window surface (" + SDL3.SDL_GetError() + "); presenting through an SDL renderer.");
            pixels.Dispose();
            pixels = null;
            return false;
        }
        VSync = SDL3.SDL_SetWindowSurfaceVSync(window, 1);
        Name = "raster/surface";
        return true;
    }

    private bool UseRenderer(out string why)
    {
        renderer = SDL3.SDL_CreateRenderer(window, (byte*)null);
        if (renderer is null) { why = "no SDL renderer: " + SDL3.SDL_GetError(); return false; }
        VSync = SDL3.SDL_SetRenderVSync(renderer, 1);
        Name = "raster/" + (SDL3.SDL_GetRendererName(renderer) ?? "?");
        uploadedFrame = -1;
        why = "";
        return true;
    }

    // The texture follows the frame's own size, read at present time.
    public void Resize(int pixelWidth, int pixelHeight) { }

    public void Present()
    {
        if (frame.Pixels == IntPtr.Zero || frame.Width <= 0 || frame.Height <= 0) return;
        if (pixels is not null)
        {
            switch (partial.Present(pixels, FrameView.Of(frame)))
            {
                case PartialPresent.Outcome.Shown: return;
                case PartialPresent.Outcome.SizeMismatch:
                    // A resize came after this frame was drawn: the next one is drawn whole at the new size.
                    frame.Invalidate();
                    return;
            }
            Console.Error.WriteLine("The window surface refused a frame (" + SDL3.SDL_GetError() + "); presenting through an SDL renderer.");
            pixels.Dispose();
            pixels = null;
            // The texture path presents whole, as a rule for itself: this frame uploads whole.
            if (!UseRenderer(out var why)) { Console.Error.WriteLine("Cannot present frames: " + why); return; }
        }
        if (renderer is null) return;
        if (texture is null || textureWidth != frame.Width || textureHeight != frame.Height)
        {
            if (texture is not null) SDL3.SDL_DestroyTexture(texture);
            texture = SDL3.SDL_CreateTexture(renderer, SDL3.SDL_PIXELFORMAT_RGBA32, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, frame.Width, frame.Height);
            if (texture is null) return;
            // The frame is opaque and premultiplied: copy, do not blend.
            SDL3.SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_NONE);
            textureWidth = frame.Width;
            textureHeight = frame.Height;
            uploadedFrame = -1;
        }
        Upload();
        SDL3.SDL_RenderClear(renderer);
        SDL3.SDL_RenderTexture(renderer, texture, null, null);
        SDL3.SDL_RenderPresent(renderer);
    }

    /// <summary>Only the rectangles that changed since the frame the texture holds, when the renderer knows them.</summary>
    private void Upload()
    {
        var drawn = frame.DrawnFrames;
        if (frame.ChangedWhole || uploadedFrame != drawn - 1)
        {
            SDL3.SDL_UpdateTexture(texture, null, frame.Pixels, frame.RowBytes);
        }
        else
        {
            foreach (var r in frame.ChangedRects)
            {
                if (r.IsEmpty) continue;
                var rect = new SDL_Rect { x = r.Left, y = r.Top, w = r.Right - r.Left, h = r.Bottom - r.Top };
                var first = frame.Pixels + (nint)r.Top * frame.RowBytes + (nint)r.Left * 4;
                SDL3.SDL_UpdateTexture(texture, &rect, first, frame.RowBytes);
            }
        }
        uploadedFrame = drawn;
    }

    public void Dispose()
    {
        pixels?.Dispose();
        pixels = null;
        if (texture is not null) SDL3.SDL_DestroyTexture(texture);
        if (renderer is not null) SDL3.SDL_DestroyRenderer(renderer);
        texture = null;
        renderer = null;
    }
}
