namespace Lumo.Host;

/// <summary>Turns an encoded sound file (WAV, MP3, Ogg Vorbis) into a clip, decoding all of it at once.</summary>
public static class AudioDecoder
{
    /// <summary>Decodes; <see cref="AudioType.Unknown"/> tells the encoding from the file's first bytes.</summary>
    public static AudioClip Decode(byte[] data, AudioType type, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (type == AudioType.Unknown) type = Sniff(data);
        return type switch
        {
            AudioType.Wav => WavDecoder.Decode(data, name),
            AudioType.Mpeg => CompressedDecoders.DecodeMpeg(data, name),
            AudioType.OggVorbis => CompressedDecoders.DecodeVorbis(data, name),
            _ => throw new InvalidDataException("The sound file's encoding is not recognised."),
        };
    }

    /// <summary>Decodes without throwing; the error says why nothing came out.</summary>
    public static bool TryDecode(byte[] data, AudioType type, string name, out AudioClip? clip, out string? error)
    {
        try
        {
            clip = Decode(data, type, name);
            error = null;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or ArgumentException or IndexOutOfRangeException or InvalidOperationException or NotSupportedException)
        {
            clip = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The encoding a file name's extension stands for.</summary>
    public static AudioType FromExtension(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".wav" => AudioType.Wav,
        ".mp3" => AudioType.Mpeg,
        ".ogg" => AudioType.OggVorbis,
        _ => AudioType.Unknown,
    };

    public static AudioType Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data.StartsWith("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8)) return AudioType.Wav;
        if (data.StartsWith("OggS"u8)) return AudioType.OggVorbis;
        if (data.StartsWith("ID3"u8) || (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0)) return AudioType.Mpeg;
        return AudioType.Unknown;
    }
}
