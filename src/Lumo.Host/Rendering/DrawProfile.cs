using System.Diagnostics;

namespace Lumo.Host;

/// <summary>
/// Where a renderer's drawing time goes, by kind of graphic, for benchmarks: set on a renderer and
/// read after the frames measured. Timing costs a little, so nothing is timed unless one is set.
/// </summary>
internal sealed class DrawProfile
{
    public long TextTicks, ImageTicks, MeshTicks, EffectTicks, FrameTicks;
    public long Frames;

    /// <summary>Time by graphic (its object's name and texture size), for finding the costly ones.</summary>
    public readonly Dictionary<string, long> ByGraphic = new();

    public IEnumerable<string> Costliest(int count)
    {
        var n = Math.Max(1, Frames);
        return ByGraphic.OrderByDescending(kv => kv.Value).Take(count).Select(kv => $"{kv.Key} {Ms(kv.Value) / n:F3} ms");
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void Reset() => TextTicks = ImageTicks = MeshTicks = EffectTicks = FrameTicks = Frames = 0;

    public override string ToString()
    {
        var n = Math.Max(1, Frames);
        var other = FrameTicks - TextTicks - ImageTicks - MeshTicks - EffectTicks;
        return $"per frame: text {Ms(TextTicks) / n:F2} ms, images {Ms(ImageTicks) / n:F2} ms, untextured meshes {Ms(MeshTicks) / n:F2} ms, " +
               $"effects {Ms(EffectTicks) / n:F2} ms, the rest (collect, compare, cull, clear) {Ms(other) / n:F2} ms";
    }
}
