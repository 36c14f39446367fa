using Lumo.Host;
using Lumo.Platform.Desktop;

namespace Lumo.App.Tests.Content;

/// <summary>
/// Listening to the desktop music service from a test: it decodes on its own thread into a pull
/// sink, so the host is stepped while waiting (bounded), and a tone is told by its strength.
/// </summary>
internal static class ServiceListening
{
    /// <summary>The end-to-end classes that play through the service run one at a time and alone: each times real playback.</summary>
    public const string Collection = AloneCollection.Name;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Pulls that much audio, stepping the host meanwhile so the service's reports arrive. With
    /// <paramref name="playing"/>, a service that does not play ends the listening: nothing more comes.
    /// </summary>
    public static float[] Listen(PullSink sink, HeadlessHost host, int ms, Func<bool>? playing = null)
    {
        var want = sink.Rate * ms / 1000;
        var got = new float[want];
        var at = 0;
        var give = DateTime.UtcNow + Limit;
        while (at < want && DateTime.UtcNow < give)
        {
            var n = sink.Pull(got.AsSpan(at));
            at += n;
            host.Step();
            if (n > 0) continue;
            if (playing is not null && !playing()) break;
            Thread.Sleep(1);
        }
        return got[..at];
    }

    /// <summary>Steps the host until the condition holds, waiting on the service's thread.</summary>
    public static bool WaitFor(HeadlessHost host, Func<bool> condition)
    {
        var give = DateTime.UtcNow + Limit;
        while (!condition() && DateTime.UtcNow < give)
        {
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>The share of the signal's energy at one frequency (Goertzel), 0 for silence.</summary>
    public static double Strength(float[] x, int rate, double hz)
    {
        var c = 2 * Math.Cos(2 * Math.PI * hz / rate);
        double s1 = 0, s2 = 0, energy = 0;
        foreach (var v in x)
        {
            var s0 = v + c * s1 - s2;
            s2 = s1;
            s1 = s0;
            energy += v * v;
        }
        return energy == 0 ? 0 : (s1 * s1 + s2 * s2 - c * s1 * s2) / (energy * x.Length / 2);
    }
}
