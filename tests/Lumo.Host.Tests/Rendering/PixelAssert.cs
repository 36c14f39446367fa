/*
 * Compares a pixel with an expected colour channel by channel, alpha included, and names both in
 * the failure message.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Rendering;

internal static class PixelAssert
{
    /// <summary>Each channel within the tolerance of the expected one.</summary>
    public static void Near(Color32 expected, Color32 actual, int tolerance = 3, string? where = null)
    {
        // Bytes subtract as ints, so 2 against 5 is 3 apart and passes by default.
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance;
        Assert.True(ok, $"Expected {expected} ± {tolerance}, got {actual}{(where is null ? "" : " at " + where)}.");
    }

    public static Color32 Rgb(byte r, byte g, byte b) => new(r, g, b, 255);
}
