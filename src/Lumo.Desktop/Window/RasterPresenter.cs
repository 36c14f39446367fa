using Lumo.Host;
using SDL;

namespace Lumo.Desktop.Window;

/// <summary>The renderer draws into memory; each frame is copied into a streaming texture of an SDL renderer.</summary>
internal sealed unsafe class RasterPresenter : IPresenter
{
    private readonly FrameRenderer frame;
    private SDL_Renderer* renderer;
    private SDL_Texture* texture;
    private int textureWidth, textureHeight;
    // The renderer's frame count when the texture last took a frame: a frame missed in between uploads whole.
    private long uploadedFrame = -1;

    private RasterPresenter(SDL_Renderer* renderer, FrameRenderer frame, bool vsync)
    {
        this.renderer = renderer;
        this.frame = frame;
        VSync = vsync;
        Name = "raster/" + (SDL3.SDL_GetRendererName(renderer) ?? "?");
    }

    public string Name { get; }
    public bool VSync { get; }

    public static RasterPresenter? TryCreate(SDL_Window* window, FrameRenderer frame, out string why)
    {
        var renderer = SDL3.SDL_CreateRenderer(window, (byte*)null);
        if (renderer is null) { why = "no SDL renderer: " + SDL3.SDL_GetError(); return null; }
        var vsync = SDL3.SDL_SetRenderVSync(renderer, 1);
        why = "";
        return new RasterPresenter(renderer, frame, vsync);
    }

    // The texture follows the frame's own size, read at present time.
    public void Resize(int pixelWidth, int pixelHeight) { }

    public void Present()
    {
        if (frame.Pixels == IntPtr.Zero || frame.Width <= 0 || frame.Height <= 0) return;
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
        if (texture is not null) SDL3.SDL_DestroyTexture(texture);
        if (renderer is not null) SDL3.SDL_DestroyRenderer(renderer);
        texture = null;
        renderer = null;
    }
}
