using System.Text;

namespace Lumo.Host;

/// <summary>
/// One HTTP (or "file://") request made on the main thread. The transfer runs on a worker; its
/// results are set on the main thread, and the operation from <see cref="SendWebRequest"/> can be
/// yielded by a routine. Failures arrive as a result and an error text, never as a thrown error.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodPut = "PUT";

    private readonly List<KeyValuePair<string, string>> requestHeaders = new();
    private readonly byte[]? body;
    private readonly string? bodyType;
    private DownloadHandler handler = new BytesDownload();
    private int timeoutSeconds;
    private bool sent;
    private bool disposed;

    private WebRequest(string url, string method, byte[]? body, string? bodyType)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.url = url;
        this.method = method;
        this.body = body;
        this.bodyType = bodyType;
    }

    // ---- factories -------------------------------------------------------------------
    public static WebRequest Get(string url) => new(url, MethodGet, null, null);

    /// <summary>A GET whose body is decoded into a texture.</summary>
    public static WebRequest GetTexture(string url) => new(url, MethodGet, null, null) { handler = new TextureDownload() };

    /// <summary>A GET whose body is decoded into an audio clip of the given encoding (or one found from the address, type and bytes).</summary>
    public static WebRequest GetAudioClip(string url, AudioType type = AudioType.Unknown) =>
        new(url, MethodGet, null, null) { handler = new AudioClipDownload(type) };

    /// <summary>A form post; without a form the body is empty.</summary>
    public static WebRequest Post(string url, WebForm? form) => new(url, MethodPost, form?.Encode() ?? [], WebForm.ContentType);

    /// <summary>A post of a raw body (JSON, text) as its UTF-8 bytes.</summary>
    public static WebRequest Post(string url, string body, string contentType) =>
        new(url, MethodPost, Encoding.UTF8.GetBytes(body ?? throw new ArgumentNullException(nameof(body))), RequireType(contentType));

    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new(url, MethodPost, (byte[])(body ?? throw new ArgumentNullException(nameof(body))).Clone(), RequireType(contentType));

    public static WebRequest Put(string url, byte[] body, string contentType) =>
        new(url, MethodPut, (byte[])(body ?? throw new ArgumentNullException(nameof(body))).Clone(), RequireType(contentType));

    private static string RequireType(string contentType)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentType);
        return contentType;
    }

    // ---- what is sent ----------------------------------------------------------------
    public string url { get; }
    public string method { get; }

    /// <summary>Seconds the whole request may take, counted on the host's unscaled clock; 0 = no limit.</summary>
    public int timeout
    {
        get => timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            timeoutSeconds = value;
        }
    }

    public DownloadHandler downloadHandler
    {
        get => handler;
        set
        {
            ThrowIfSent();
            handler = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    /// <summary>Sets a header for the request (replacing one of the same name); only before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        // A line break would let a value start a header of its own.
        if (name.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0 || name.Contains(':'))
            throw new ArgumentException("Header names and values may not contain line breaks (or a name a colon).", nameof(value));
        // The framing follows the body this request carries; a hand-set length would break it.
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("The body's framing headers are set from the body.", nameof(name));
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var h in requestHeaders)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase) ? bodyType : null;
    }

    // ---- results (set on the main thread) ----------------------------------------------
    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status; 0 when no answer arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>Why the request failed; empty on success.</summary>
    public string error { get; private set; } = "";

    /// <summary>Body bytes received so far (readable on the main thread while the transfer runs).</summary>
    public long downloadedBytes => Interlocked.Read(ref receivedBytes);

    /// <summary>0..1 of the announced length; 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            var total = Interlocked.Read(ref expectedBytes);
            return total > 0 ? System.Math.Clamp((float)((double)downloadedBytes / total), 0f, 1f) : 0f;
        }
    }

    public string? GetResponseHeader(string name) =>
        responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>The answer's headers (empty before the end), names compared ignoring case.</summary>
    public IReadOnlyDictionary<string, string> GetResponseHeaders() => responseHeaders;

    private void ThrowIfSent()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (sent) throw new InvalidOperationException("The request was already sent.");
    }

    /// <summary>Releases the request: a transfer in progress is aborted.</summary>
    public void Dispose()
    {
        if (disposed) return;
        if (sent && !isDone) Abort();
        disposed = true;
        handler.Dispose();
    }
}
