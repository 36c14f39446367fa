namespace Lumo.Host;

public interface IVideoFrameSource : IDisposable
{
    /// <summary>The next frame, blocking; null at the end of the input or after dispose.</summary>
    VideoFrame? Next();
}
