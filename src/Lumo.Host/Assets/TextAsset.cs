using System.Text;

namespace Lumo.Host;

/// <summary>A text or binary file from a bundle (tables, the text table, raw bytes).</summary>
public sealed class TextAsset : HostObject
{
    private readonly byte[] data;
    private string? textCache;
    private string assetName;

    public TextAsset(string text, string name = "")
    {
        ArgumentNullException.ThrowIfNull(text);
        textCache = text;
        data = Encoding.UTF8.GetBytes(text);
        assetName = name;
    }

    public TextAsset(byte[] bytes, string name = "")
    {
        data = bytes ?? throw new ArgumentNullException(nameof(bytes));
        assetName = name;
    }

    public override string name { get => assetName; set => assetName = value ?? ""; }

    /// <summary>The content as UTF-8 text; a leading byte-order mark is not part of the text.</summary>
    public string text => textCache ??= Decode(data);

    /// <summary>A copy of the raw content.</summary>
    public byte[] bytes => (byte[])data.Clone();

    public long dataSize => data.LongLength;

    internal ReadOnlySpan<byte> Data => data;

    public override string ToString() => text;

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
