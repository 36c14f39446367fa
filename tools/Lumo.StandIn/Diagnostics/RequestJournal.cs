using Microsoft.AspNetCore.Http;

namespace Lumo.StandIn;

/// <summary>One request as the server received it.</summary>
public sealed record JournalEntry(
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    byte[]? Body,
    int Status)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    public string BodyText => Body is null ? "" : System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>The last requests the server received, for tests to check what arrived.</summary>
public sealed class RequestJournal
{
    public const int Capacity = 200;
    /// <summary>Bodies up to this size are kept.</summary>
    public const int BodyLimit = 1 << 20;

    private readonly object gate = new();
    private readonly Queue<JournalEntry> entries = new();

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
        lock (gate) entries.Clear();
    }

    internal void Add(JournalEntry entry)
    {
        lock (gate)
        {
            entries.Enqueue(entry);
            while (entries.Count > Capacity) entries.Dequeue();
        }
    }
}

/// <summary>Records each request (with a small body) once its answer is done.</summary>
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
        if (request.ContentLength is > 0 and <= RequestJournal.BodyLimit)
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
        else if (request.ContentLength == 0) body = [];
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        try { await next(ctx); }
        finally
        {
            journal.Add(new JournalEntry(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "", headers, body, ctx.Response.StatusCode));
        }
    }
}
