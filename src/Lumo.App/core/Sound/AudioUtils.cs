using System.Buffers.Binary;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// Clips to 16-bit PCM WAV files and back. The sound service writes packaged clips under "recordings" of
/// the data folder so the plug-in's background-music service can play them by file name.
/// </summary>
public sealed class AudioUtils
{
    public const int BlockSize_16Bit = 2;
    private const int HeaderSize = 44;

    // ---- writing ---------------------------------------------------------------------------------

    /// <summary>
    /// The clip as a 16-bit WAV file at data folder + "/" + dirname + "/" + fileName + ".wav". An existing file
    /// is used unchanged (null bytes). Without <paramref name="saveAsFile"/> nothing is written and no path is
    /// given; the bytes are returned either way.
    /// </summary>
    public static byte[]? FromAudioClip(AudioClip audioClip, out string? filepath, bool saveAsFile = true, string fileName = "recording", string dirname = "recordings")
    {
        ArgumentNullException.ThrowIfNull(audioClip);
        var path = HostRuntime.Current.Device.PersistentDataPath.TrimEnd('/') + "/" + dirname + "/" + fileName + ".wav";
        filepath = path;
        if (File.Exists(path))
        {
            if (IsWhole(path)) return null;
            // A write cut short earlier left a truncated file: it is written again rather than played cut.
            HostRuntime.Current.Log.Warning("WAV文件不完整，重新写入：" + path);
        }

        using var stream = new MemoryStream(HeaderSize + audioClip.samples * audioClip.channels * BlockSize_16Bit);
        var dataSize = audioClip.samples * audioClip.channels * BlockSize_16Bit;
        WriteFileHeader(stream, HeaderSize + dataSize);
        WriteFileFormat(stream, audioClip.channels, audioClip.frequency, 16);
        WriteFileData(stream, audioClip, 16);
        var bytes = stream.ToArray();

        if (saveAsFile)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Through a temporary file and a rename: a cut write never leaves a file under the final name.
            if (MiscUtils.WriteCacheFile(path, bytes, replace: true, quiet: true) is { } error) throw new IOException(error);
        }
        else filepath = null;
        return bytes;
    }

    /// <summary>A WAV file whose RIFF header names its own length: not cut short.</summary>
    private static bool IsWhole(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> head = stackalloc byte[8];
            if (file.Length < HeaderSize || file.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8) return false;
            return head[..4].SequenceEqual("RIFF"u8) && BinaryPrimitives.ReadInt32LittleEndian(head[4..]) + 8L == file.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The bytes of the clip's WAV file under "recordings", written nowhere.</summary>
    public static byte[]? FromAudioClip(AudioClip audioClip, string fileName = "recording") =>
        FromAudioClip(audioClip, out _, false, fileName, "recordings");

    /// <summary>"RIFF", the chunk size (file size − 8), "WAVE".</summary>
    public static int WriteFileHeader(Stream stream, int fileSize)
    {
        var count = WriteBytesToMemoryStream(stream, "RIFF"u8.ToArray(), "ID");
        count += WriteBytesToMemoryStream(stream, Int32(fileSize - 8), "CHUNK_SIZE");
        count += WriteBytesToMemoryStream(stream, "WAVE"u8.ToArray(), "FORMAT");
        return count;
    }

    public static int WriteFileFormat(Stream stream, int channels, int sampleRate, ushort bitDepth)
    {
        var count = WriteBytesToMemoryStream(stream, "fmt "u8.ToArray(), "FMT_ID");
        count += WriteBytesToMemoryStream(stream, Int32(16), "SUBCHUNK_SIZE");
        count += WriteBytesToMemoryStream(stream, UInt16(1), "AUDIO_FORMAT");
        count += WriteBytesToMemoryStream(stream, UInt16((ushort)channels), "CHANNELS");
        count += WriteBytesToMemoryStream(stream, Int32(sampleRate), "SAMPLE_RATE");
        count += WriteBytesToMemoryStream(stream, Int32(sampleRate * channels * (bitDepth / 8)), "BYTE_RATE");
        count += WriteBytesToMemoryStream(stream, UInt16((ushort)(channels * (bitDepth / 8))), "BLOCK_ALIGN");
        count += WriteBytesToMemoryStream(stream, UInt16(bitDepth), "BITS_PER_SAMPLE");
        return count;
    }

    public static int WriteFileData(Stream stream, AudioClip audioClip, ushort bitDepth)
    {
        var samples = new float[audioClip.samples * audioClip.channels];
        audioClip.GetData(samples, 0);
        var bytes = ConvertAudioClipDataToInt16ByteArray(samples);
        var count = WriteBytesToMemoryStream(stream, "data"u8.ToArray(), "DATA_ID");
        count += WriteBytesToMemoryStream(stream, Int32(bytes.Length), "SAMPLES");
        count += WriteBytesToMemoryStream(stream, bytes, "DATA");
        return count;
    }

    /// <summary>Each sample as the 16-bit integer nearest to v × 32767 (halves to even), clamped to the range.</summary>
    public static byte[] ConvertAudioClipDataToInt16ByteArray(float[] data)
    {
        var bytes = new byte[data.Length * BlockSize_16Bit];
        for (var i = 0; i < data.Length; i++)
        {
            var v = MathF.Round(data[i] * 32767f, MidpointRounding.ToEven);
            var s = (short)Math.Clamp(v, short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), s);
        }
        return bytes;
    }

    /// <summary>Appends the bytes; the tag only labels the call for its reader.</summary>
    public static int WriteBytesToMemoryStream(Stream stream, byte[] bytes, string tag = "")
    {
        stream.Write(bytes, 0, bytes.Length);
        return bytes.Length;
    }

    // ---- reading ---------------------------------------------------------------------------------

    /// <summary>A WAV file under the data folder or the packaged assets as a clip; anything else gives none.</summary>
    public static AudioClip? ToAudioClip(string filePath)
    {
        var device = HostRuntime.Current.Device;
        // Full paths, so ".." cannot step out of the two folders.
        var full = Path.GetFullPath(filePath);
        if (!IsUnder(full, device.PersistentDataPath) && !IsUnder(full, device.PackagedAssetsPath))
        {
            Debug.LogWarning("This only supports files that are stored using the app's data folders (persistent data or packaged assets). To load bundled resources use the bundle manager.");
            return null;
        }
        return ToAudioClip(File.ReadAllBytes(full), 0, "wav");
    }

    private static bool IsUnder(string full, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>Decodes a WAV file whose "data" chunk follows the format chunk directly.</summary>
    public static AudioClip ToAudioClip(byte[] fileBytes, int offsetSamples = 0, string name = "wav")
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        if (fileBytes.Length < HeaderSize) throw new InvalidDataException("The WAV file is shorter than its header.");
        var span = fileBytes.AsSpan();
        var subchunk1 = BinaryPrimitives.ReadInt32LittleEndian(span[16..]);
        var audioFormat = BinaryPrimitives.ReadUInt16LittleEndian(span[20..]);
        FormatCode(audioFormat);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(span[22..]);
        var sampleRate = BinaryPrimitives.ReadInt32LittleEndian(span[24..]);
        var bitDepth = BinaryPrimitives.ReadUInt16LittleEndian(span[34..]);
        var headerOffset = 16 + 4 + subchunk1 + 4;
        if (subchunk1 < 16 || headerOffset < 0 || headerOffset + 4 > fileBytes.Length)
            throw new InvalidDataException("The WAV format chunk size points outside the file.");
        var dataSize = BinaryPrimitives.ReadInt32LittleEndian(span[headerOffset..]);
        // A size beyond the file (a truncated download) reads what is there.
        dataSize = Math.Clamp(dataSize, 0, fileBytes.Length - headerOffset - 4);
        if (channels == 0) throw new InvalidDataException("The WAV file states no channels.");

        var data = bitDepth switch
        {
            8 => Convert8BitByteArrayToAudioClipData(fileBytes, headerOffset, dataSize),
            16 => Convert16BitByteArrayToAudioClipData(fileBytes, headerOffset, dataSize),
            24 => Convert24BitByteArrayToAudioClipData(fileBytes, headerOffset, dataSize),
            32 => Convert32BitByteArrayToAudioClipData(fileBytes, headerOffset, dataSize),
            _ => throw new NotSupportedException(bitDepth + " bit depth is not supported."),
        };
        // Frames, not samples: a stereo file keeps its own length.
        var clip = AudioClip.Create(name, data.Length / channels, channels, sampleRate);
        clip.SetData(data, 0);
        return clip;
    }

    // Each decoder reads from headerOffset: the data size field, then the samples.
    public static float[] Convert8BitByteArrayToAudioClipData(byte[] source, int headerOffset, int dataSize)
    {
        var start = headerOffset + 4;
        var data = new float[dataSize];
        for (var i = 0; i < dataSize; i++) data[i] = (source[start + i] - 128) / 127f;
        return data;
    }

    public static float[] Convert16BitByteArrayToAudioClipData(byte[] source, int headerOffset, int dataSize)
    {
        var start = headerOffset + 4;
        var data = new float[dataSize / 2];
        for (var i = 0; i < data.Length; i++) data[i] = BinaryPrimitives.ReadInt16LittleEndian(source.AsSpan(start + i * 2)) / 32767f;
        return data;
    }

    public static float[] Convert24BitByteArrayToAudioClipData(byte[] source, int headerOffset, int dataSize)
    {
        var start = headerOffset + 4;
        var data = new float[dataSize / 3];
        for (var i = 0; i < data.Length; i++)
        {
            var o = start + i * 3;
            var v = (source[o] << 8) | (source[o + 1] << 16) | (source[o + 2] << 24);
            data[i] = v / 2147483648f;
        }
        return data;
    }

    public static float[] Convert32BitByteArrayToAudioClipData(byte[] source, int headerOffset, int dataSize)
    {
        var start = headerOffset + 4;
        var data = new float[dataSize / 4];
        for (var i = 0; i < data.Length; i++) data[i] = BinaryPrimitives.ReadInt32LittleEndian(source.AsSpan(start + i * 4)) / 2147483648f;
        return data;
    }

    // ---- format helpers --------------------------------------------------------------------------

    public static string FormatCode(ushort code)
    {
        switch (code)
        {
            case 1: return "PCM";
            case 2: return "ADPCM";
            case 3: return "IEEE";
            case 7: return "μ-law";
            case 65534: return "WaveFormatExtensable";
            default:
                Debug.LogWarning("Unknown wav code format:" + code);
                return "";
        }
    }

    public static int BytesPerSample(ushort bitDepth) => bitDepth / 8;

    public static int BlockSize(ushort bitDepth) => bitDepth switch
    {
        8 => 1,
        16 => 2,
        32 => 4,
        _ => throw new NotSupportedException(bitDepth + " bit depth is not supported."),
    };

    /// <summary>The clip's length × frames × channels ÷ frequency, rounded (kept as it always answered).</summary>
    public static ushort BitDepth(AudioClip audioClip) =>
        (ushort)Math.Round(audioClip.length * audioClip.samples * audioClip.channels / (double)audioClip.frequency);

    private static byte[] Int32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }
    private static byte[] UInt16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); return b; }
}
