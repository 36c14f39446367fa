namespace Lumo.Host;

/// <summary>What a probe learns of a video before it plays.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Length, bool HasAudio);

/// <summary>One decoded picture: straight RGBA rows, top row first (the buffer may be longer, from a shared pool).</summary>
public sealed record VideoFrame(long Index, byte[] Rgba)
{
    /// <summary>The pool the buffer came from, when it came from one.</summary>
    public System.Buffers.ArrayPool<byte>? Pool { get; init; }

    /// <summary>Gives a pooled buffer back once the picture was shown or dropped.</summary>
    public void Return() => Pool?.Return(Rgba);
}

/// <summary>
/// Turns a video into pictures and sound on worker threads. A player asks for a probe, then for a
/// picture stream and a sound stream from a position; it ends a stream by disposing it.
/// </summary>
public interface IVideoDecoder
{
    /// <summary>Blocks; throws with a readable message when the input cannot be read.</summary>
    VideoInfo Probe(string input);

    /// <summary>Starts decoding pictures at a frame; frames come back counted from it.</summary>
    IVideoFrameSource OpenFrames(string input, VideoInfo info, long startFrame);

    /// <summary>Starts decoding mono float sound at a time, sped by <paramref name="speed"/>; null without sound.</summary>
    IAudioSampleSource? OpenAudio(string input, double startSeconds, double speed, int rate);

    /// <summary>Whether playback speed can be changed.</summary>
    bool CanChangeSpeed => true;
}

public interface IVideoFrameSource : IDisposable
{
    /// <summary>The next frame, blocking; null at the end of the input or after dispose.</summary>
    VideoFrame? Next();
}

public interface IAudioSampleSource : IDisposable
{
    /// <summary>Fills the buffer, blocking; 0 at the end of the input or after dispose.</summary>
    int Read(Span<float> buffer);
}
