using Lumo.Host;
using SDL;

namespace Lumo.Desktop.Window;

/// <summary>
/// The SDL window surface: memory the window keeps (an X11 shared image, a GDI bitmap), of which only
/// the rectangles given are sent to the screen. Pixels are converted to the surface's own format.
/// </summary>
internal sealed unsafe class SdlWindowPixels(SDL_Window* window) : IWindowPixels
{
    private SDL_Surface* surface;
    private SDL_Rect[] sdlRects = new SDL_Rect[16];

    /// <summary>
    /// Asks SDL for the window's own framebuffer, not one it emulates through a renderer texture (which
    /// presents whole): the hint is read when the first window surface is made.
    /// </summary>
    public static void PreferNativeFramebuffer() => SDL3.SDL_SetHint(SDL3.SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");

    public bool Acquire(out int width, out int height, out IntPtr identity)
    {
        // SDL re-makes the surface after a resize; asking each frame returns the current one.
        surface = SDL3.SDL_GetWindowSurface(window);
        if (surface is null)
        {
            width = height = 0;
            identity = IntPtr.Zero;
            return false;
        }
        width = surface->w;
        height = surface->h;
        identity = (IntPtr)surface->pixels;
        return surface->pixels != IntPtr.Zero;
    }

    public bool Copy(PixelClip rect, IntPtr first, int rowBytes)
    {
        var dst = (byte*)surface->pixels + (nint)rect.Top * surface->pitch + (nint)rect.Left * SDL3.SDL_BYTESPERPIXEL(surface->format);
        return SDL3.SDL_ConvertPixels(rect.Right - rect.Left, rect.Bottom - rect.Top, SDL3.SDL_PIXELFORMAT_RGBA32, first, rowBytes,
            surface->format, (IntPtr)dst, surface->pitch);
    }

    public bool Show(IReadOnlyList<PixelClip> rects)
    {
        if (sdlRects.Length < rects.Count) sdlRects = new SDL_Rect[Math.Max(rects.Count, sdlRects.Length * 2)];
        for (var i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            sdlRects[i] = new SDL_Rect { x = r.Left, y = r.Top, w = r.Right - r.Left, h = r.Bottom - r.Top };
        }
        fixed (SDL_Rect* p = sdlRects) return SDL3.SDL_UpdateWindowSurfaceRects(window, p, rects.Count);
    }

    public void Dispose()
    {
        if (SDL3.SDL_WindowHasSurface(window)) SDL3.SDL_DestroyWindowSurface(window);
        surface = null;
    }
}
