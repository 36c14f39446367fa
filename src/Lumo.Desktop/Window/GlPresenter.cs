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
    /// <param name="allowSoftware">Draw on GL even when its driver is a software rasteriser (GL asked for by name).</param>
    public static GlPresenter? TryCreate(SDL_Window* window, FrameRenderer frame, int pixelWidth, int pixelHeight, bool allowSoftware, out string why)
    {
        var context = SDL3.SDL_GL_CreateContext(window);
        if (context is null) { why = "no GL context: " + SDL3.SDL_GetError(); return null; }
        if (!SDL3.SDL_GL_MakeCurrent(window, context))
        {
            why = "GL context not current: " + SDL3.SDL_GetError();
            SDL3.SDL_GL_DestroyContext(context);
            return null;
        }
        if (!allowSoftware && SoftwareRenderer() is { } software)
        {
            // A software GL rasterises every mesh on the CPU through the GPU pipeline: the raster path costs far less.
            why = $"the GL driver is a software one ({software})";
            SDL3.SDL_GL_MakeCurrent(window, null);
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

    private const uint GlRenderer = 0x1F01;

    /// <summary>The current context's renderer name when it is a software rasteriser (Mesa's llvmpipe, softpipe, swrast); null otherwise.</summary>
    private static string? SoftwareRenderer()
    {
        var getString = (delegate* unmanaged<uint, byte*>)SDL3.SDL_GL_GetProcAddress("glGetString");
        if (getString is null) return null;
        var name = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)getString(GlRenderer));
        if (name is null) return null;
        return IsSoftware(name) ? name : null;
    }

    private static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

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
