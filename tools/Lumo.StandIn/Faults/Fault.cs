namespace Lumo.StandIn;

/// <summary>A scripted misbehaviour of the server for requests it applies to (several may be combined).</summary>
public sealed record Fault
{
    /// <summary>Wait this long before answering (the wait ends when the client goes away or the server stops).</summary>
    public int DelayMs { get; init; }

    /// <summary>Hold the answer until this task ends (a test releases it; the hold ends too when the client goes away or the server stops).</summary>
    public Task? HeldUntil { get; init; }

    /// <summary>Answer with this status (and a short text body) instead of the real answer.</summary>
    public int? Status { get; init; }

    /// <summary>Serve the whole file with 200 whatever Range asks for, and announce no range support.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Reset the connection once this many body bytes were sent (the reset may overtake them, and even the headers).</summary>
    public long? DropAfterBytes { get; init; }

    /// <summary>Announce the full Content-Length but send only this many body bytes, then end the answer (one without a length ends unfinished).</summary>
    public long? TruncateTo { get; init; }

    public static Fault Delay(int ms) => new() { DelayMs = ms };
    public static Fault Hold(Task release) => new() { HeldUntil = release };
    public static Fault Answer(int status) => new() { Status = status };
    public static Fault DropAfter(long bytes) => new() { DropAfterBytes = bytes };
    public static Fault Truncate(long bytes) => new() { TruncateTo = bytes };
    public static readonly Fault NoRanges = new() { IgnoreRange = true };
}
