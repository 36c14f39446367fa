using System.Buffers.Binary;
using Lumo.Host;
using QRCoder;

namespace Lumo.App.Core;

// QR-code textures (payment QR panel, sleep report), trimming silence from recorded voice, WAV images.
public static partial class RuntimeTool
{
    public const string TrimmedClipName = "TempClip";

    /// <summary>
    /// A QR code of text (UTF-8, the encoder's default error correction, with its quiet zone) scaled
    /// onto width × height pixels, black on white, turned a quarter anticlockwise as the scanners read it
    /// upright. Null, and one log entry, when it cannot be encoded.
    /// </summary>
    public static Texture2D? EncodeString2QRCode(string textForEncoding, int width, int height)
    {
        try
        {
            using var generator = new QRCodeGenerator();
            using var data = generator.CreateQrCode(textForEncoding, QRCodeGenerator.ECCLevel.Default, forceUtf8: true);
            var modules = data.ModuleMatrix;
            var size = modules.Count;
            var texture = new Texture2D(width, height) { name = "QRCode", filterMode = FilterMode.Point };
            var pixels = new Color32[width * height];
            Color32 black = new(0, 0, 0, 255), white = new(255, 255, 255, 255);
            for (var i = 0; i < height; i++)
                for (var j = 0; j < width; j++)
                {
                    // The matrix of width × height cells: cell (column i, row j) on pixel (j, i), rows from the bottom.
                    var set = i < width && j < height && modules[j * size / height][i * size / width];
                    pixels[i * width + j] = set ? black : white;
                }
            texture.SetPixels32(pixels);
            texture.Apply();
            return texture;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogUtils.LogError(e.Message);
            return null;
        }
    }

    /// <summary>The clip as a WAV file image: RIFF, 16-bit PCM of its channels and frequency.</summary>
    public static byte[] ConvertAudioClipToWav(AudioClip audioClip)
    {
        ArgumentNullException.ThrowIfNull(audioClip);
        var samples = new float[audioClip.samples * audioClip.channels];
        audioClip.GetData(samples, 0);
        return EncodeWav(samples, audioClip.channels, audioClip.frequency);
    }

    internal static byte[] EncodeWav(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        const int bytesPerSample = 2;
        var dataBytes = samples.Length * bytesPerSample;
        var wav = new byte[44 + dataBytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        return wav;
    }

    /// <summary>The clip without its leading and trailing silence (every channel of every frame read).</summary>
    public static AudioClip? TrimSilence(AudioClip clip, float min)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = new float[clip.samples * clip.channels];
        clip.GetData(samples, 0);
        return TrimSilence(new List<float>(samples), min, clip.channels, clip.frequency, false, false);
    }

    /// <summary>
    /// Trims whole frames (a frame's channels stay together): everything more than a tenth of a second
    /// before the first and after the last frame louder than min; the frame at the end of that margin is kept.
    /// No frames left: null and a log line. The 3D and stream flags have no meaning for the host's clips.
    /// </summary>
    public static AudioClip? TrimSilence(List<float> samples, float min, int channels, int hz, bool _3D, bool stream)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        var frames = samples.Count / channels;
        var margin = (int)(hz * 0.1f);
        bool Loud(int frame)
        {
            for (var c = 0; c < channels; c++) if (MathF.Abs(samples[frame * channels + c]) > min) return true;
            return false;
        }

        var first = 0;
        while (first < frames && !Loud(first)) first++;
        var start = Math.Max(first - margin, 0);
        // Indices from here on count in the frames left after the leading cut, as the two cuts follow each other.
        var left = frames - start;
        var last = left - 1;
        while (last >= 1 && !Loud(start + last)) last--;
        if (last < 0) last = 0;
        var keep = Math.Min(last + margin, left - 1) + 1;
        if (left <= 0 || keep <= 0)
        {
            Debug.Log("剔除后的AudioClip长度为0");
            return null;
        }
        var result = samples.GetRange(start * channels, keep * channels).ToArray();
        var trimmed = AudioClip.Create(TrimmedClipName, keep, channels, hz);
        trimmed.SetData(result, 0);
        return trimmed;
    }
}
