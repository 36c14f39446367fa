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

    /// <summary>Main thread: takes the body (and what the worker decoded from it); false when the handler cannot use it.</summary>
    internal bool Deliver(byte[] body, string? type, bool decode, in Decoded decoded)
    {
        bytes = body;
        contentType = type;
        textCache = null;
        isDone = true;
        if (!decode) return true;
        var failure = decoded.Error ?? Process(decoded.Value);
        if (failure is null) return true;
        error = failure;
        return false;
    }

    /// <summary>What a worker made of a successful body, or why it could not.</summary>
    internal readonly record struct Decoded(object? Value, string? Error);

    /// <summary>
    /// Worker, after a successful answer: the heavy part of turning the body into the handler's object
    /// (picture and sound decoding), so the main thread's frame does not pay for it.
    /// </summary>
    internal Decoded DecodeOffMainThread(byte[] body, string? type, string url)
    {
        try { return Decode(body, type, url); }
        catch (Exception e) when (e is not OutOfMemoryException) { return new(null, e.Message); }
    }

    private protected virtual Decoded Decode(byte[] body, string? type, string url) => default;

    /// <summary>Main thread: takes what the worker decoded. Returns a failure text or null.</summary>
    private protected virtual string? Process(object? decoded) => null;

    public virtual void Dispose() { }
}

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
