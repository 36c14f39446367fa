/*
 * Runs the step untimed for the warm-up, then times each run by itself, so that a few slow runs
 * show in the p99 and not only in the mean.
 */
using System.Diagnostics;

namespace Lumo.Bench;

/// <summary>Times a step after a warm-up and prints mean and median.</summary>
internal static class Measure
{
    /// <summary>
    /// Needs at least one iteration, because Average throws on an empty array.
    /// </summary>
    public static (double meanMs, double medianMs) Time(string label, int iterations, Action step, int warmup = 20)
    {
        for (var i = 0; i < warmup; i++) step();
        var samples = new double[iterations];
        for (var i = 0; i < iterations; i++)
        {
            var t = Stopwatch.GetTimestamp();
            step();
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(samples);
        var mean = samples.Average();
        var median = samples[samples.Length / 2];
        // With 200 runs the p99 is index 198, the second slowest.
        Console.WriteLine($"{label}: mean {mean:F4} ms, median {median:F4} ms, p99 {samples[(int)(samples.Length * 0.99)]:F4} ms ({iterations} runs)");
        return (mean, median);
    }
}
