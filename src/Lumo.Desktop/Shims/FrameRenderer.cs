/*
 * Keeps one block of unmanaged memory the size of the device screen and fills it with ClearColor
 * whenever the host runs its draw phase. Attach creates the object and registers Draw; presenters
 * and the PNG encoder then read the result through Pixels, Width, Height and RowBytes. UseGl
 * answers false, so GlPresenter.TryCreate gives up on this renderer.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Lumo.Host;

// Stand-in until the host's renderer lands: same surface, draws only the clear colour.
// Delete when src/Lumo.Host/Rendering/FrameRenderer.cs arrives from main.
internal sealed class FrameRenderer
{
    private readonly HostRuntime runtime;
    private IntPtr pixels;

    private FrameRenderer(HostRuntime runtime) => this.runtime = runtime;

    public static FrameRenderer Attach(HostRuntime runtime)
    {
        var r = new FrameRenderer(runtime);
        runtime.AddSystem(FramePhase.Draw, r.Draw);
        return r;
    }

    public Color ClearColor { get; set; } = Color.white;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int RowBytes => Width * 4;
    public IntPtr Pixels => pixels;

    public bool UseGl(Func<string, IntPtr> getProcAddress) => false;
    public void SetGlTarget(int framebufferId, int width, int height) { }
    public void Flush() { }

    private unsafe void Draw()
    {
        var w = runtime.Device.ScreenWidth; var h = runtime.Device.ScreenHeight;
        // A size change frees the old block, so callers must read Pixels afresh and not keep it
        // across draws.
        if (w != Width || h != Height)
        {
            if (pixels != IntPtr.Zero) Marshal.FreeHGlobal(pixels);
            pixels = Marshal.AllocHGlobal(w * h * 4);
            Width = w; Height = h;
        }
        Color32 c = ClearColor;
        // Red lands in the lowest byte, which little-endian memory stores first, giving RGBA
        // order: 255, 128, 0, 255 packs to 0xFF0080FF.
        var value = (uint)(c.r | c.g << 8 | c.b << 16 | c.a << 24);
        new Span<uint>((void*)pixels, w * h).Fill(value);
    }

    /// <summary>
    /// Needs an earlier Draw: until then the size is 0 by 0 and the pointer is zero.
    /// </summary>
    public byte[] EncodeLastFramePng()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var image = SKImage.FromPixels(info, pixels, RowBytes);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public void SaveScreenshot(string path) => File.WriteAllBytes(path, EncodeLastFramePng());

}
