using Lumo.Host;

namespace Lumo.Platform.Desktop;

/// <summary>Where the music service's mono samples go; the service writes ahead of what was played.</summary>
public interface IMusicSink
{
    /// <summary>Starts over at a rate, dropping what was queued.</summary>
    void Reset(int rate);

    /// <summary>Frames it takes now without running too far ahead of playback.</summary>
    int Space { get; }

    void Write(ReadOnlySpan<float> frames);

    /// <summary>Frames played since the last reset.</summary>
    long Played { get; }

    /// <summary>Whether playback moves on (a paused service holds its sink).</summary>
    bool Running { get; set; }
}
