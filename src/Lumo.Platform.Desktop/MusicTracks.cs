/*
 * Decodes MP3, Ogg Vorbis and WAV streams into mono samples behind one reader interface.
 * TrackReaders.Open picks the reader, which then owns the stream. The MP3 and Vorbis readers
 * decode on each Read into an interleaved scratch buffer that Fold averages to mono, while WAV is
 * decoded and folded once in the constructor. Samples keep the track's own rate, so a caller needs
 * Rate to play them.
 */
using Lumo.Host;
using NLayer;
using NVorbis;

namespace Lumo.Platform.Desktop;

/// <summary>One item of the music list, decoded as it plays (mono samples).</summary>
internal interface ITrackReader : IDisposable
{
    int Rate { get; }
    long LengthMs { get; }
    /// <summary>Mono frames into buffer; 0 at the end.</summary>
    int Read(float[] buffer);
    void Seek(long ms);
}

internal static class TrackReaders
{
    /// <summary>An MP3, Ogg or WAV item from its bytes' stream; the kind by the extension, else by the bytes.</summary>
    public static ITrackReader Open(Stream stream, string path)
    {
        var kind = AudioDecoder.FromExtension(path);
        // Sniffing consumes bytes, so it needs a stream that can be rewound for the reader. An
        // unknown extension on any other stream ends in the exception below.
        if (kind == AudioType.Unknown && stream.CanSeek)
        {
            var head = new byte[16];
            var n = stream.Read(head, 0, head.Length);
            stream.Position = 0;
            kind = AudioDecoder.Sniff(head.AsSpan(0, n));
        }
        return kind switch
        {
            AudioType.Mpeg => new Mp3Reader(stream),
            AudioType.OggVorbis => new VorbisTrack(stream),
            AudioType.Wav => new ClipReader(stream, path),
            _ => throw new InvalidDataException("Not an audio file: " + path),
        };
    }

    /// <summary>Interleaved samples folded to mono in place; answers the mono frames.</summary>
    public static int Fold(float[] interleaved, int samples, int channels, float[] mono)
    {
        // Stereo 0.2 and 0.6 become 0.4; samples short of a whole frame are ignored. Each result
        // lands at or before the samples it came from, so both arrays may be the same.
        var frames = samples / channels;
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++) sum += interleaved[f * channels + c];
            mono[f] = sum / channels;
        }
        return frames;
    }
}

internal sealed class Mp3Reader : ITrackReader
{
    private readonly Stream stream;
    private readonly MpegFile mpeg;
    private float[] wide = [];

    public Mp3Reader(Stream stream)
    {
        this.stream = stream;
        mpeg = new MpegFile(stream);
        // Fold divides by the channel count, so a zero must not get past here.
        if (mpeg.SampleRate <= 0 || mpeg.Channels <= 0) throw new InvalidDataException("No MPEG audio frames were found.");
        Rate = mpeg.SampleRate;
        LengthMs = (long)mpeg.Duration.TotalMilliseconds;
    }

    public int Rate { get; }
    public long LengthMs { get; }

    public int Read(float[] buffer)
    {
        var ch = mpeg.Channels;
        // The buffer counts mono frames: 1024 of them need 2048 samples in stereo. The scratch
        // array grows when needed and is reused.
        if (wide.Length < buffer.Length * ch) wide = new float[buffer.Length * ch];
        var n = mpeg.ReadSamples(wide, 0, buffer.Length * ch);
        return n <= 0 ? 0 : TrackReaders.Fold(wide, n, ch, buffer);
    }

    /// <summary>
    /// Clamped to the track, so a position before the start or past the end stays valid.
    /// </summary>
    public void Seek(long ms) => mpeg.Time = TimeSpan.FromMilliseconds(Math.Clamp(ms, 0, LengthMs));

    public void Dispose()
    {
        // The decoder goes first, as it reads from the stream.
        mpeg.Dispose();
        stream.Dispose();
    }
}

internal sealed class VorbisTrack : ITrackReader
{
    private readonly VorbisReader vorbis;
    private float[] wide = [];

    public VorbisTrack(Stream stream)
    {
        // The stream is handed over, so disposing the decoder closes it too.
        vorbis = new VorbisReader(stream, closeOnDispose: true);
        Rate = vorbis.SampleRate;
        LengthMs = (long)vorbis.TotalTime.TotalMilliseconds;
    }

    public int Rate { get; }
    public long LengthMs { get; }

    public int Read(float[] buffer)
    {
        var ch = vorbis.Channels;
        if (wide.Length < buffer.Length * ch) wide = new float[buffer.Length * ch];
        var n = vorbis.ReadSamples(wide, 0, buffer.Length * ch);
        return n <= 0 ? 0 : TrackReaders.Fold(wide, n, ch, buffer);
    }

    public void Seek(long ms) => vorbis.TimePosition = TimeSpan.FromMilliseconds(Math.Clamp(ms, 0, LengthMs));

    public void Dispose() => vorbis.Dispose();
}

/// <summary>A WAV item (short sounds), decoded whole.</summary>
internal sealed class ClipReader : ITrackReader
{
    private readonly float[] mono;
    private int at;

    public ClipReader(Stream stream, string path)
    {
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        // All bytes are in memory by now, so the stream closes here and Dispose has nothing left
        // to do.
        stream.Dispose();
        var clip = AudioDecoder.Decode(ms.ToArray(), AudioType.Wav, path);
        var all = new float[clip.samples * clip.channels];
        clip.GetData(all, 0);
        mono = new float[clip.samples];
        TrackReaders.Fold(all, all.Length, clip.channels, mono);
        Rate = clip.frequency;
        // 22050 samples at 44100 give 500 ms. The long factor keeps the product from overflowing
        // an int, which would happen beyond about 2.1 million samples.
        LengthMs = (long)(clip.samples * 1000L / clip.frequency);
    }

    public int Rate { get; }
    public long LengthMs { get; }

    public int Read(float[] buffer)
    {
        // The position never passes the array's end, so n falls to 0 there, which signals the end.
        var n = Math.Min(buffer.Length, mono.Length - at);
        Array.Copy(mono, at, buffer, 0, n);
        at += n;
        return n;
    }

    /// <summary>
    /// 500 ms at 44100 is sample 22050; a time past the end lands on the length, and the next Read
    /// answers 0.
    /// </summary>
    public void Seek(long ms) => at = (int)Math.Clamp(ms * Rate / 1000, 0, mono.Length);

    public void Dispose() { }
}
