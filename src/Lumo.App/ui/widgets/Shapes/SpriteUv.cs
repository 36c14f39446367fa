using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>Sprite texture-coordinate helpers the drawn shapes share.</summary>
internal static class SpriteUv
{
    /// <summary>The sprite's outer uv rect (umin, vmin, umax, vmax); all zeros without a sprite.</summary>
    public static Vector4 Outer(Sprite? s) => s ? s!.OuterUV : Vector4.Zero;
}
