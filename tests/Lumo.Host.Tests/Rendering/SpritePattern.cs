using System.Numerics;
using System.Runtime.InteropServices;
using Lumo.Fixtures;
using Lumo.Host;

namespace Lumo.Host.Tests.Rendering;

/// <summary>The picture and the frame capture the sprite-path tests compare their two ways of drawing with.</summary>
internal static class SpritePattern
{
    /// <summary>40x28: every column its own colour (a texel off shows), opaque rows, clear runs and everything between.</summary>
    public static Texture2D Texture(FilterMode filter = FilterMode.Bilinear)
    {
        var t = new Texture2D(40, 28) { filterMode = filter };
        for (var y = 0; y < 28; y++)
            for (var x = 0; x < 40; x++)
            {
                var a = y % 7 == 0 ? 255 : x is >= 12 and < 20 ? 0 : (x * 37 + y * 53) % 256;
                t.SetPixel(x, y, (Color)new Color32((byte)(x * 6), (byte)(255 - y * 9), (byte)(x * y % 251), (byte)a));
            }
        t.Apply();
        return t;
    }

    /// <summary>The sprite put at <paramref name="at"/>, the whole frame redrawn, and the surface's premultiplied bytes.</summary>
    public static byte[] Frame(RenderScene scene, RectTransform sprite, Vector2 at, int height)
    {
        sprite.anchoredPosition = at;
        scene.Renderer.Invalidate();
        scene.Frame();
        var bytes = new byte[scene.Renderer.RowBytes * height];
        Marshal.Copy(scene.Renderer.Pixels, bytes, 0, bytes.Length);
        return bytes;
    }
}
