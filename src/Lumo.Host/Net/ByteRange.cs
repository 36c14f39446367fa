using System.Globalization;

namespace Lumo.Host;

/// <summary>A byte range to ask for: from an offset to the end, or between two offsets (both included).</summary>
public readonly record struct ByteRange
{
    private ByteRange(long from, long? to)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        if (to is long t && t < from) throw new ArgumentOutOfRangeException(nameof(to), "The range ends before it starts.");
        From = from;
        To = to;
    }

    public long From { get; }
    /// <summary>The last byte included; null for the end of the file.</summary>
    public long? To { get; }

    public static ByteRange StartingAt(long from) => new(from, null);
    public static ByteRange Between(long from, long to) => new(from, to);

    /// <summary>The Range header value ("bytes=100-" or "bytes=100-199").</summary>
    public string HeaderValue => To is long t
        ? string.Create(CultureInfo.InvariantCulture, $"bytes={From}-{t}")
        : string.Create(CultureInfo.InvariantCulture, $"bytes={From}-");
}

/// <summary>What a Content-Range header says: the bytes sent (absent for "*") and the whole length (absent for "*").</summary>
public readonly record struct ContentRangeInfo(long? From, long? To, long? Length);
