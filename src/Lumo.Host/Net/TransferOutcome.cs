namespace Lumo.Host;

/// <summary>What a worker learnt about one exchange, handed to the main thread in one piece.</summary>
internal sealed class TransferOutcome
{
    public static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase).AsReadOnly();

    public WebRequestResult Result { get; init; } = WebRequestResult.Success;
    public string Error { get; init; } = "";
    public int Status { get; init; }
    public string StatusLine { get; init; } = "";
    public IReadOnlyDictionary<string, string> Headers { get; init; } = NoHeaders;
    public string? ContentType { get; init; }
    public byte[] Body { get; init; } = [];
    /// <summary>What the download handler made of a successful body on the worker.</summary>
    public DownloadHandler.Decoded Decoded { get; set; }

    public static TransferOutcome Failed(string error, int status = 0, IReadOnlyDictionary<string, string>? headers = null) => new()
    {
        Result = WebRequestResult.ConnectionError,
        Error = error,
        Status = status,
        Headers = headers ?? NoHeaders,
    };
}

internal static class NetHeaders
{
    /// <summary>The answer's headers and content headers, several values joined by ", ".</summary>
    public static IReadOnlyDictionary<string, string> Collect(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) all[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) all[h.Key] = string.Join(", ", h.Value);
        return all.AsReadOnly();
    }

    public static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
}

internal static class NetErrors
{
    public const string NoNetwork = "No Internet Connection";
    public const string Timeout = "Request timeout";
    public const string Aborted = "Request aborted";

    /// <summary>A short text for a failed exchange, in the words the app's log filters know.</summary>
    public static string Describe(Exception e)
    {
        var kind = e switch
        {
            HttpRequestException hre => hre.HttpRequestError,
            HttpIOException hio => hio.HttpRequestError,
            _ => HttpRequestError.Unknown,
        };
        return kind switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            HttpRequestError.ResponseEnded => "Connection dropped before the answer ended",
            _ when e is IOException || e.InnerException is IOException => "Receiving data failed: " + e.Message,
            _ => e.Message,
        };
    }
}

/// <summary>A receive buffer: sized once when the length is announced, growing otherwise.</summary>
internal sealed class BodyBuffer
{
    // Reads of a few hundred kilobytes each: one huge read into fresh memory is much slower on loopback.
    private const int ReadSize = 256 * 1024;
    private readonly bool sized;
    private byte[] buffer;
    private int length;

    // Every byte is overwritten by the body before it is handed out, so the array need not be zeroed first.
    public BodyBuffer(long? expected)
    {
        sized = expected is long n && n > 0 && n <= Array.MaxLength;
        buffer = GC.AllocateUninitializedArray<byte>(sized ? (int)expected!.Value : 16 * 1024);
    }

    public int Length => length;

    /// <summary>All announced bytes arrived; reading on would only grow the buffer for nothing.</summary>
    public bool Complete => sized && length == buffer.Length;

    public Memory<byte> Free()
    {
        if (length == buffer.Length)
        {
            if (buffer.Length == Array.MaxLength) throw new InsufficientMemoryException("The body is too large to keep in memory.");
            Array.Resize(ref buffer, (int)System.Math.Min((long)buffer.Length * 2, Array.MaxLength));
        }
        return buffer.AsMemory(length, System.Math.Min(buffer.Length - length, ReadSize));
    }

    public void Advance(int count) => length += count;

    public byte[] ToArray() => length == buffer.Length ? buffer : buffer.AsSpan(0, length).ToArray();
}
