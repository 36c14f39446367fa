namespace Lumo.Host;

/// <summary>One decoded picture: straight RGBA rows, top row first (the buffer may be longer, from a shared pool).</summary>
public sealed record VideoFrame(long Index, byte[] Rgba)
{
    /// <summary>The pool the buffer came from, when it came from one.</summary>
    public System.Buffers.ArrayPool<byte>? Pool { get; init; }

    /// <summary>Gives a pooled buffer back once the picture was shown or dropped.</summary>
    public void Return() => Pool?.Return(Rgba);
}
