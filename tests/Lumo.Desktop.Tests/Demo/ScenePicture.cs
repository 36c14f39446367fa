using System.Numerics;
using Lumo.Host;
using SkiaSharp;

namespace Lumo.Desktop.Tests.Demo;

/// <summary>A drawn frame read back from its PNG, addressed as a user sees it: pixels from the top left.</summary>
internal sealed class ScenePicture : IDisposable
{
    private readonly SKBitmap bitmap;

    private ScenePicture(SKBitmap bitmap) => this.bitmap = bitmap;

    public static ScenePicture FromPng(byte[] png) =>
        new(SKBitmap.Decode(png) ?? throw new InvalidDataException("not a PNG"));

    public static ScenePicture FromFile(string path) => FromPng(File.ReadAllBytes(path));

    public int Width => bitmap.Width;
    public int Height => bitmap.Height;

    public Color32 At(int x, int y)
    {
        var c = bitmap.GetPixel(x, y);
        return new Color32(c.Red, c.Green, c.Blue, c.Alpha);
    }

    public static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    public static Color32 Rgb(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);

    /// <summary>A rect's screen bounds in picture pixels (left, top, right, bottom; right and bottom exclusive).</summary>
    public static (int left, int top, int right, int bottom) Bounds(RectTransform t, int screenHeight)
    {
        var c = new Vector3[4];
        t.GetWorldCorners(c);
        float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
        return ((int)MathF.Round(x0), (int)MathF.Round(screenHeight - y1), (int)MathF.Round(x1), (int)MathF.Round(screenHeight - y0));
    }

    public void Dispose() => bitmap.Dispose();
}

/// <summary>A headless host of a given screen size with the host's renderer.</summary>
internal sealed class SceneHost : IDisposable
{
    public SceneHost(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(new HostOptions { Width = width, Height = height, InMemoryPreferences = true });
        Renderer = FrameRenderer.Attach(Host.Runtime);
    }

    public HeadlessHost Host { get; }
    public FrameRenderer Renderer { get; }

    /// <summary>Runs frames (layout, then drawing) and returns the last one as a picture.</summary>
    public ScenePicture Draw(int frames = 2)
    {
        Host.StepFrames(frames);
        return ScenePicture.FromPng(Renderer.EncodeLastFramePng());
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Host.Dispose();
    }
}
