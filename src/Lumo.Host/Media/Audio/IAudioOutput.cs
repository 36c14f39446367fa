namespace Lumo.Host;

/// <summary>Where the program sends sound: once a frame it brings the device in step with the sources.</summary>
public interface IAudioOutput
{
    void Sync(IReadOnlyList<AudioSource> sources, double unscaledTime);

    /// <summary>Takes what the streams made since the last frame; a device without stream support plays none.</summary>
    void SyncStreams(IReadOnlyList<AudioStreamSource> streams) { }
}
