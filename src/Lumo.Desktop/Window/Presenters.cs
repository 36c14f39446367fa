/*
 * Offers two ways to bring a rendered frame to an SDL window behind one interface. With
 * GlPresenter the renderer targets the window's framebuffer and Present swaps; RasterPresenter
 * uploads the renderer's memory pixels to a texture and draws that. Both come from a TryCreate
 * that reports an SDL or renderer refusal as null plus a reason, so a caller can try another way.
 * Each owns the context or SDL renderer it made and releases it in Dispose, while the window and
 * the FrameRenderer stay with the caller.
 */
using Lumo.Host;
using SDL;

namespace Lumo.Desktop.Window;

/// <summary>Puts the renderer's frame on the window.</summary>
internal interface IPresenter : IDisposable
{
    string Name { get; }
    /// <summary>True when presenting waits for the display (vsync).</summary>
    bool VSync { get; }
    void Resize(int pixelWidth, int pixelHeight);
    void Present();
}

/// <summary>The renderer draws straight into the window's GL framebuffer; presenting swaps.</summary>
internal sealed unsafe class GlPresenter : IPresenter
{
    private readonly SDL_Window* window;
    private readonly FrameRenderer frame;
    /// <summary>
    /// Null once disposed, which turns a second Dispose into a no-op.
    /// </summary>
    private SDL_GLContextState* context;

    private GlPresenter(SDL_Window* window, SDL_GLContextState* context, FrameRenderer frame, bool vsync)
    {
        this.window = window;
        this.context = context;
        this.frame = frame;
        VSync = vsync;
    }

    public string Name => "gl";
    public bool VSync { get; }

    /// <summary>Makes a GL context and hands it to the renderer; null (and why) when either refuses.</summary>
    public static GlPresenter? TryCreate(SDL_Window* window, FrameRenderer frame, int pixelWidth, int pixelHeight, out string why)
    {
        var context = SDL3.SDL_GL_CreateContext(window);
        if (context is null) { why = "no GL context: " + SDL3.SDL_GetError(); return null; }
        if (!SDL3.SDL_GL_MakeCurrent(window, context))
        {
            // The error text is read before the context is destroyed, since a later SDL call may
            // replace it.
            why = "GL context not current: " + SDL3.SDL_GetError();
            SDL3.SDL_GL_DestroyContext(context);
            return null;
        }
        // The swap interval applies to the current context, so this has to follow
        // SDL_GL_MakeCurrent. A refusal is not fatal: it only makes VSync false.
        var vsync = SDL3.SDL_GL_SetSwapInterval(1);
        if (!frame.UseGl(name => SDL3.SDL_GL_GetProcAddress(name)))
        {
            why = "the renderer could not draw with this GL";
            SDL3.SDL_GL_MakeCurrent(window, null);
            SDL3.SDL_GL_DestroyContext(context);
            return null;
        }
        // Framebuffer 0 is the window's default one, the one a swap shows.
        frame.SetGlTarget(0, pixelWidth, pixelHeight);
        why = "";
        return new GlPresenter(window, context, frame, vsync);
    }

    public void Resize(int pixelWidth, int pixelHeight) => frame.SetGlTarget(0, pixelWidth, pixelHeight);

    public void Present()
    {
        // The renderer submits its work first, because the swap shows only what has reached the
        // back buffer.
        frame.Flush();
        SDL3.SDL_GL_SwapWindow(window);
    }

    public void Dispose()
    {
        if (context is null) return;
        SDL3.SDL_GL_MakeCurrent(window, null);
        SDL3.SDL_GL_DestroyContext(context);
        context = null;
    }
}

/// <summary>The renderer draws into memory; each frame is copied into a streaming texture of an SDL renderer.</summary>
internal sealed unsafe class RasterPresenter : IPresenter
{
    private readonly FrameRenderer frame;
    private SDL_Renderer* renderer;
    private SDL_Texture* texture;
    /// <summary>
    /// The frame size the texture was created for, compared on each Present to decide whether it
    /// still fits.
    /// </summary>
    private int textureWidth, textureHeight;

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
        // A null name lets SDL choose the render driver; the constructor puts the chosen one into
        // Name.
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
        // Before the first draw there is nothing to upload, so the window is left as it is.
        if (frame.Pixels == IntPtr.Zero || frame.Width <= 0 || frame.Height <= 0) return;
        // Streaming textures have a fixed size: when a frame goes from 800x600 to 1024x768, the
        // old texture is destroyed and a new one made.
        if (texture is null || textureWidth != frame.Width || textureHeight != frame.Height)
        {
            if (texture is not null) SDL3.SDL_DestroyTexture(texture);
            texture = SDL3.SDL_CreateTexture(renderer, SDL3.SDL_PIXELFORMAT_RGBA32, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, frame.Width, frame.Height);
            // The field stays null on failure, so the next Present tries to create the texture
            // again.
            if (texture is null) return;
            // The frame is opaque and premultiplied: copy, do not blend.
            SDL3.SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_NONE);
            textureWidth = frame.Width;
            textureHeight = frame.Height;
        }
        // The null rectangle updates the whole texture, and RowBytes is the distance between rows,
        // 4320 for a frame 1080 pixels wide.
        SDL3.SDL_UpdateTexture(texture, null, frame.Pixels, frame.RowBytes);
        SDL3.SDL_RenderClear(renderer);
        // Null source and target rectangles stretch the whole texture over the whole output, so a
        // frame whose size lags behind the window is scaled to fill it.
        SDL3.SDL_RenderTexture(renderer, texture, null, null);
        SDL3.SDL_RenderPresent(renderer);
    }

    public void Dispose()
    {
        // The texture goes first because destroying an SDL renderer also frees its textures, which
        // would leave this pointer dangling.
        if (texture is not null) SDL3.SDL_DestroyTexture(texture);
        if (renderer is not null) SDL3.SDL_DestroyRenderer(renderer);
        texture = null;
        renderer = null;
    }
}
