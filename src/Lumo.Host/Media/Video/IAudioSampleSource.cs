namespace Lumo.Host;

public interface IAudioSampleSource : IDisposable
{
    /// <summary>Fills the buffer, blocking; 0 at the end of the input or after dispose.</summary>
    int Read(Span<float> buffer);
}
