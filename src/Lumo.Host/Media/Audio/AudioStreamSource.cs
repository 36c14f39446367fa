namespace Lumo.Host;

/// <summary>
/// A stream of sound made as it plays (a voice room): written from any thread, read by the program's
/// device in its own time. It keeps at most <see cref="Capacity"/> frames; older ones are dropped.
/// </summary>
public sealed class AudioStreamSource
{
    private readonly object gate = new();
    private readonly float[] ring;
    private long written, read;

    public AudioStreamSource(int rate, double seconds = 2)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rate);
        Rate = rate;
        ring = new float[Math.Max(1, (int)(rate * seconds))];
    }

    public int Rate { get; }
    public int Capacity => ring.Length;
    public float Volume { get; set; } = 1;

    /// <summary>Frames written so far (the stream's own clock).</summary>
    public long Written { get { lock (gate) return written; } }

    public int Available { get { lock (gate) return (int)(written - read); } }

    public void Write(ReadOnlySpan<float> samples)
    {
        lock (gate)
        {
            foreach (var s in samples) ring[written++ % ring.Length] = s;
            if (written - read > ring.Length) read = written - ring.Length;
        }
    }

    /// <summary>Takes up to buffer's length of frames; answers how many.</summary>
    public int Read(Span<float> buffer)
    {
        lock (gate)
        {
            var n = (int)Math.Min(buffer.Length, written - read);
            for (var i = 0; i < n; i++) buffer[i] = ring[read++ % ring.Length] * Volume;
            return n;
        }
    }
}
