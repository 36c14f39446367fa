/*
 * Represents a colour as four floats and converts it to and from bytes and hex text. Both hex
 * methods go through Color32, so text keeps 8 bits per channel and a round trip can lose
 * precision. The constructor and the multiply operators do not clamp; components are limited to
 * 0..1 only on conversion to Color32.
 */
using System.Globalization;

namespace Lumo.Host;

/// <summary>Straight (not premultiplied) RGBA colour, components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Clamping comes before scaling so that an out-of-range channel saturates instead of wrapping
    /// in the byte cast: 1.2 gives 255. A channel of 0.5 scales to 127.5 and rounds to 128.
    /// </summary>
    public static implicit operator Color32(Color c) => new(
        (byte)System.Math.Round(System.Math.Clamp(c.r, 0f, 1f) * 255f),
        (byte)System.Math.Round(System.Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)System.Math.Round(System.Math.Clamp(c.b, 0f, 1f) * 255f),
        (byte)System.Math.Round(System.Math.Clamp(c.a, 0f, 1f) * 255f));

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is required).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and get FF: #FF8000 becomes
        // 0xFF8000FF, opaque, and both lengths share the unpacking below.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Alpha is written even when opaque, so red gives #FF0000FF.
    /// </summary>
    public readonly string ToHtml() { Color32 c = this; return $"#{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}"; }

    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}
