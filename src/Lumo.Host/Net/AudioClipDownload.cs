namespace Lumo.Host;

/// <summary>Receives a sound file (WAV, MP3, Ogg Vorbis) and decodes it into a clip; the bytes stay in <see cref="DownloadHandler.data"/>.</summary>
public sealed class AudioClipDownload : DownloadHandler
{
    /// <param name="type">The encoding; <see cref="AudioType.Unknown"/> takes it from the address's extension, then the answer's content type, then the bytes.</param>
    public AudioClipDownload(AudioType type = AudioType.Unknown) => audioType = type;

    public AudioType audioType { get; }

    /// <summary>The decoded sound; null until a successful answer was decoded.</summary>
    public AudioClip? audioClip { get; private set; }

    private protected override Decoded Decode(byte[] body, string? type, string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile ? uri.AbsolutePath : url;
        var encoding = audioType;
        if (encoding == AudioType.Unknown) encoding = AudioDecoder.FromExtension(path);
        if (encoding == AudioType.Unknown) encoding = FromContentType(type);
        var name = Path.GetFileNameWithoutExtension(path);
        return AudioDecoder.TryDecode(body, encoding, name, out var clip, out var failure)
            ? new(clip, null)
            : new(null, "The sound could not be decoded: " + failure);
    }

    private protected override string? Process(object? decoded)
    {
        audioClip = (AudioClip)decoded!;
        return null;
    }

    private static AudioType FromContentType(string? type)
    {
        var media = type?.Split(';')[0].Trim().ToLowerInvariant();
        return media switch
        {
            "audio/mpeg" or "audio/mp3" or "audio/mpeg3" => AudioType.Mpeg,
            "audio/wav" or "audio/x-wav" or "audio/wave" or "audio/vnd.wave" => AudioType.Wav,
            "audio/ogg" or "application/ogg" or "audio/vorbis" => AudioType.OggVorbis,
            _ => AudioType.Unknown,
        };
    }
}
