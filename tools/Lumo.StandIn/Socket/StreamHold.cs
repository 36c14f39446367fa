namespace Lumo.StandIn;

/// <summary>
/// Holds each answer streamed while it is set after its first <see cref="After"/> pieces until <see cref="Release"/>
/// ends (a test releases it). A stop of the stream or of the server ends the hold too, and then nothing more is sent.
/// </summary>
public sealed class StreamHold(int after, Task release)
{
    private int sent = -1;
    private volatile bool reached;

    public int After { get; } = after;
    public Task Release { get; } = release;

    /// <summary>Whether a stream has sent its first pieces and waits at the hold.</summary>
    public bool Reached => reached;

    /// <summary>How many pieces the first stream it held sent, once that stream is over (null while it runs).</summary>
    public int? Sent => Volatile.Read(ref sent) is var n and >= 0 ? n : null;

    internal Task Wait(CancellationToken stop)
    {
        reached = true;
        return Release.WaitAsync(stop);
    }

    internal void Ended(int pieces) => Interlocked.CompareExchange(ref sent, pieces, -1);
}
