namespace Lumo.Host;

/// <summary>What a probe learns of a video before it plays.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Length, bool HasAudio);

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
