using Lumo.Host;
using SDL;

namespace Lumo.Desktop.Window;

/// <summary>The renderer draws straight into the window's GL framebuffer; presenting swaps.</summary>
internal sealed unsafe class GlPresenter : IPresenter
{
    private readonly SDL_Window* window;
    private readonly FrameRenderer frame;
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
            why = "GL context not current: " + SDL3.SDL_GetError();
            SDL3.SDL_GL_DestroyContext(context);
            return null;
        }
        var vsync = SDL3.SDL_GL_SetSwapInterval(1);
        if (!frame.UseGl(name => SDL3.SDL_GL_GetProcAddress(name)))
        {
            why = "the renderer could not draw with this GL";
            SDL3.SDL_GL_MakeCurrent(window, null);
            SDL3.SDL_GL_DestroyContext(context);
            return null;
        }
        frame.SetGlTarget(0, pixelWidth, pixelHeight);
        why = "";
        return new GlPresenter(window, context, frame, vsync);
    }

    public void Resize(int pixelWidth, int pixelHeight) => frame.SetGlTarget(0, pixelWidth, pixelHeight);

    public void Present()
    {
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
