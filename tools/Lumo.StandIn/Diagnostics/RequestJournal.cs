using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>One request as the server received it; its status is filled in once the answer is done.</summary>
public sealed record JournalEntry(
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    byte[]? Body)
{
    private int status;

    /// <summary>The body, or null when it was not kept (or let go to stay within the journal's bound).</summary>
    public byte[]? Body { get; private set; } = Body;

    internal void DropBody() => Body = null;

    public int Status { get => Volatile.Read(ref status); internal set => Volatile.Write(ref status, value); }

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    public string BodyText => Body is null ? "" : System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>
/// The last requests the server received, for tests to check what arrived. Bodies are kept only while
/// a test asks for them (<see cref="KeepBodies"/>), each up to <see cref="BodyLimit"/> and together up
/// to <see cref="TotalBodyLimit"/>: the oldest kept bodies are let go first.
/// </summary>
public sealed class RequestJournal
{
    public const int Capacity = 200;
    /// <summary>Bodies up to this size are kept.</summary>
    public const int BodyLimit = 1 << 20;
    /// <summary>The bytes of all kept bodies together.</summary>
    public const int TotalBodyLimit = 8 << 20;

    private readonly object gate = new();
    private readonly Queue<JournalEntry> entries = new();
    private long bodyBytes;
    private volatile bool keepBodies;

    /// <summary>Keep the bodies of the requests from now on (off by default; a test that reads them turns it on).</summary>
    public bool KeepBodies { get => keepBodies; set => keepBodies = value; }

    /// <summary>The bytes the kept bodies hold now.</summary>
    public long BodyBytes
    {
        get { lock (gate) return bodyBytes; }
    }

    public IReadOnlyList<JournalEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public int Count
    {
        get { lock (gate) return entries.Count; }
    }

    public JournalEntry? Last(Func<JournalEntry, bool>? match = null)
    {
        lock (gate) return entries.LastOrDefault(e => match is null || match(e));
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
            bodyBytes = 0;
        }
    }

    internal void Add(JournalEntry entry)
    {
        lock (gate)
        {
            entries.Enqueue(entry);
            bodyBytes += entry.Body?.Length ?? 0;
            while (entries.Count > Capacity) bodyBytes -= entries.Dequeue().Body?.Length ?? 0;
            if (bodyBytes <= TotalBodyLimit) return;
            foreach (var old in entries)
            {
                if (bodyBytes <= TotalBodyLimit) break;
                if (old.Body is not { Length: > 0 } body) continue;
                bodyBytes -= body.Length;
                old.DropBody();
            }
        }
    }
}

/// <summary>
/// Records each request (with a small body) when it arrives, before it is answered: a client that has its
/// answer must find its request in the journal.
/// </summary>
internal sealed class JournalMiddleware
{
    private readonly RequestDelegate next;
    private readonly RequestJournal journal;

    public JournalMiddleware(RequestDelegate next, StandInServer server)
    {
        this.next = next;
        journal = server.Journal;
    }

    public async Task InvokeAsync(HttpContext ctx)
    {
        var request = ctx.Request;
        byte[]? body = null;
        if (journal.KeepBodies && request.ContentLength is > 0 and <= RequestJournal.BodyLimit)
        {
            request.EnableBuffering(RequestJournal.BodyLimit);
            using var copy = new MemoryStream();
            try
            {
                await request.Body.CopyToAsync(copy, ctx.RequestAborted);
                body = copy.ToArray();
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException) { }
            request.Body.Position = 0;
        }
        else if (journal.KeepBodies && request.ContentLength == 0) body = [];
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var entry = new JournalEntry(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "", headers, body);
        journal.Add(entry);
        // The status as sent: set when the headers go out, so it is known before the client sees the answer.
        ctx.Response.OnStarting(() => { entry.Status = ctx.Response.StatusCode; return Task.CompletedTask; });
        try { await next(ctx); }
        finally { entry.Status = ctx.Response.StatusCode; }
    }
}
