using System.Diagnostics;
using System.Globalization;

namespace Lumo.Desktop.Window;

/// <summary>
/// Frame and present times of a window run, for the benchmarks: LUMO_PRESENT_STATS=S counts the frames
/// from S seconds after the loop started and prints one line when the window closes.
/// </summary>
internal sealed class PresentStats
{
    private readonly long begin = Stopwatch.GetTimestamp();
    private readonly double from;
    private long frames, presented, whole;
    private double frameSeconds, presentSeconds;

    private PresentStats(double from) => this.from = from;

    public static PresentStats? FromEnvironment() =>
        double.TryParse(Environment.GetEnvironmentVariable("LUMO_PRESENT_STATS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var from) && from >= 0
            ? new PresentStats(from) : null;

    public long Start() => Stopwatch.GetTimestamp();

    public void Frame(long frameStart, long presentStart, bool didPresent, bool drawnWhole)
    {
        if (Stopwatch.GetElapsedTime(begin, frameStart).TotalSeconds < from) return;
        frames++;
        frameSeconds += Stopwatch.GetElapsedTime(frameStart, presentStart).TotalSeconds;
        if (!didPresent) return;
        presented++;
        if (drawnWhole) whole++;
        presentSeconds += Stopwatch.GetElapsedTime(presentStart).TotalSeconds;
    }

    public void Print(string presenter)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"present-stats: presenter={presenter} frames={frames} presented={presented} whole={whole} frame-ms={(frames == 0 ? 0 : frameSeconds * 1000 / frames):F3} present-ms={(presented == 0 ? 0 : presentSeconds * 1000 / presented):F3}"));
    }
}
