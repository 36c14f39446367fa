namespace Lumo.Host;

/// <summary>
/// The program's microphones. A recording delivers mono float samples (−1..1) at the asked rate on the
/// device's own thread until it is disposed.
/// </summary>
public interface IAudioCapture
{
    IReadOnlyList<string> Devices { get; }

    /// <summary>Starts recording from a device ("" the default); null when there is no such device or it does not open.</summary>
    IDisposable? Open(string device, int rate, Action<ReadOnlySpan<float>> onSamples);
}
