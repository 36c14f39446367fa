using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.IM;

/// <summary>
/// Reads a local picture for the chat's picture send: its kind from the signature, its size from the
/// header and the file hash the attachment carries. It keeps the bytes, path and kind of the last file read.
/// </summary>
public sealed class ImageManager : HotFixBase
{
    public enum ImageType { Null = 0, Png = 1, Jpg = 2, Gif = 3, Bmp = 4 }

    public ImageType imageType;
    public byte[] bytes = Array.Empty<byte>();
    public string name = "";
    public Texture2D? texture;

    // Scratch for header reads; per host, as the rest of the object.
    private readonly byte[] _header = new byte[8];
    private readonly byte[] _buffer = new byte[8];

    private ImageManager() { }

    public static ImageManager Instance => HostRuntime.Current.GetService(static _ => new ImageManager());

    public static ImageType GetImageType(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlySpan<byte> b = bytes;
        if (b.Length >= 8 && b[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })) return ImageType.Png;
        if (b.Length >= 2 && b[0] == 0xFF && b[1] == 0xD8) return ImageType.Jpg;
        if (b.Length >= 6 && b[0] == 0x47 && b[1] == 0x49 && b[2] == 0x46 && b[3] == 0x38 && (b[4] == 0x39 || b[4] == 0x37) && b[5] == 0x61) return ImageType.Gif;
        if (b.Length >= 2 && b[0] == 0x42 && b[1] == 0x4D) return ImageType.Bmp;
        return ImageType.Null;
    }

    /// <summary>Kind and size from the header; the fields then describe this file.</summary>
    public (float width, float height) GetImgSizeFast(string filePath)
    {
        if (HotFix(out var r, [filePath])) return ((float, float))r!;
        name = Path.GetFullPath(filePath);
        try { bytes = File.ReadAllBytes(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Nothing to measure: an empty record of the attempt.
            LogUtils.Log("图片读取失败：" + Path.GetFileName(filePath) + "（" + e.GetType().Name + "）", true);
            bytes = Array.Empty<byte>();
            imageType = ImageType.Null;
            texture = null;
            return (0, 0);
        }
        Array.Clear(_header);
        Array.Copy(bytes, _header, Math.Min(bytes.Length, _header.Length));
        imageType = GetImageType(bytes);
        var (w, h) = Measure(imageType, bytes, _buffer);
        // The header's numbers come from the file: the texture takes the size of what actually decodes.
        var tex = new Texture2D(1, 1);
        tex.LoadImage(bytes);
        texture = tex;
        return (w, h);
    }

    internal static (int width, int height) Measure(ImageType type, byte[] b, byte[] scratch)
    {
        switch (type)
        {
            case ImageType.Png:
                // A file shorter than its header gives what was read: nothing.
                return b.Length < 24 ? (0, 0) : ((int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(20)));
            case ImageType.Gif:
                return b.Length < 10 ? (0, 0) : (BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(6)), BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(8)));
            case ImageType.Bmp:
                return b.Length < 26 ? (0, 0) : (BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(18)), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(22)));
            case ImageType.Jpg:
                return MeasureJpeg(b);
            default:
                return (0, 0);
        }
    }

    private static (int, int) MeasureJpeg(byte[] b)
    {
        int width = 0, height = 0;
        var len = b.Length;
        var pos = 2;
        while (true)
        {
            while (pos < len && b[pos] != 0xFF) pos++;
            while (pos < len && b[pos] == 0xFF) pos++;
            if (pos >= len) break;
            var m = b[pos];
            var p = pos + 1;
            int q;
            if (m is 0 or 1 or (>= 0xD0 and <= 0xD7)) q = p;
            else if (m is 0xC0 or 0xC2)
            {
                // A frame cut inside its header leaves the size read before it.
                if (p + 7 > len) break;
                height = (b[p + 3] << 8) | b[p + 4];
                width = (b[p + 5] << 8) | b[p + 6];
                q = p;
            }
            else
            {
                if (p + 2 > len) break;
                q = p + ((b[p] << 8) | b[p + 1]) - 1;
            }
            if (q + 1 >= len || m == 0xDA) break;
            pos = q;
        }
        return (width, height);
    }

    /// <summary>The MD5 of the file, each byte in lower-case hex without a leading zero; "" when it cannot be read.</summary>
    public string GetFileHash(string filePath)
    {
        if (HotFix(out var r, [filePath])) return (string)r!;
        return FileHash(filePath);
    }

    /// <summary>The same without a host (the IM layer and tests).</summary>
    public static string FileHash(string filePath)
    {
        byte[] digest;
        try
        {
            using var stream = File.OpenRead(filePath);
            digest = MD5.HashData(stream);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogUtils.Log("文件哈希失败：" + Path.GetFileName(filePath) + "（" + e.GetType().Name + "）", true);
            return "";
        }
        return HashText(digest);
    }

    /// <summary>The hash's form both apps compare: no leading zeros, so it may be shorter than 32 characters.</summary>
    public static string HashText(ReadOnlySpan<byte> digest)
    {
        var sb = new StringBuilder(32);
        foreach (var x in digest) sb.Append(x.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Loads the file into a new texture and answers its size.</summary>
    public (int width, int height) GetImgSize(string filePath)
    {
        var tex = new Texture2D(1, 1);
        try
        {
            if (!tex.LoadImage(File.ReadAllBytes(filePath))) return (0, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (0, 0);
        }
        return (tex.width, tex.height);
    }
}
