namespace Lumo.Host;

/// <summary>
/// Decoded sound: interleaved float samples (−1..1) with a channel count and a rate. A sample
/// offset counts frames (one value per channel), as clip positions do.
/// </summary>
public sealed class AudioClip : HostObject
{
    private string clipName;
    private float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive rate.");
        clipName = name ?? "";
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>A silent clip of the given length in frames, filled later with SetData.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        return new AudioClip(name, new float[checked(lengthSamples * channels)], channels, frequency);
    }

    /// <summary>Wraps decoded interleaved samples (taken over, not copied).</summary>
    internal static AudioClip FromInterleaved(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels > 0 && interleaved.Length % channels != 0) Array.Resize(ref interleaved, interleaved.Length - interleaved.Length % channels);
        return new AudioClip(name, interleaved, channels, frequency);
    }

    public override string name { get => clipName; set => clipName = value ?? ""; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Length in frames.</summary>
    public int samples => data.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => samples / (float)frequency;

    /// <summary>Bumped by SetData; the audio device re-reads a clip whose version changed.</summary>
    public int Version { get; private set; }

    /// <summary>The samples themselves, for the audio device and codecs (do not keep across SetData).</summary>
    internal float[] Samples => data;

    /// <summary>Copies interleaved samples from the given frame on into data; false when nothing could be read.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > data.Length) return false;
        var count = (int)System.Math.Min(buffer.Length, data.Length - start);
        Array.Copy(data, start, buffer, 0, count);
        if (count < buffer.Length) Array.Clear(buffer, count, buffer.Length - count);
        return true;
    }

    /// <summary>Writes interleaved samples from the given frame on; values past the end are dropped.</summary>
    public bool SetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start > data.Length) return false;
        var count = (int)System.Math.Min(buffer.Length, data.Length - start);
        Array.Copy(buffer, 0, data, start, count);
        Version++;
        return true;
    }
}
