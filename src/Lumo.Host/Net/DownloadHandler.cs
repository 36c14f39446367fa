using System.Net.Http.Headers;
using System.Text;

namespace Lumo.Host;

/// <summary>
/// Receives the body of a web request. The body is handed over on the main thread when the
/// request finishes; until then <see cref="data"/> is empty.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private byte[] bytes = [];
    private string? textCache;

    private protected DownloadHandler() { }

    public bool isDone { get; private set; }

    /// <summary>The received body (also for an HTTP error status); empty before the end and after a connection error.</summary>
    public byte[] data => bytes;

    /// <summary>The body as text: UTF-8 unless the answer's Content-Type names another charset.</summary>
    public string text => textCache ??= TextDecoding.ForContentType(contentType).GetString(bytes);

    /// <summary>The Content-Type of the answer, when it had one.</summary>
    public string? contentType { get; private set; }

    /// <summary>Why the body could not be used (empty when it could).</summary>
    public string error { get; private set; } = "";

    /// <summary>Main thread: takes the body; false when the handler cannot use it.</summary>
    internal bool Deliver(byte[] body, string? type, bool decode)
    {
        bytes = body;
        contentType = type;
        textCache = null;
        isDone = true;
        if (!decode) return true;
        var failure = Process(body);
        if (failure is null) return true;
        error = failure;
        return false;
    }

    /// <summary>Main thread, after a successful answer: turns the bytes into the handler's object. Returns a failure text or null.</summary>
    private protected virtual string? Process(byte[] body) => null;

    public virtual void Dispose() { }
}

/// <summary>Keeps the body as bytes and text.</summary>
public sealed class BytesDownload : DownloadHandler { }

internal static class TextDecoding
{
    public static Encoding ForContentType(string? contentType)
    {
        if (contentType is null || !MediaTypeHeaderValue.TryParse(contentType, out var media) || string.IsNullOrWhiteSpace(media.CharSet))
            return Encoding.UTF8;
        try { return Encoding.GetEncoding(media.CharSet.Trim('"', ' ')); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }
}
