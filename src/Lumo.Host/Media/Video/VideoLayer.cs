using System.Collections.Concurrent;
using SkiaSharp;

namespace Lumo.Host;

/// <summary>The host's video settings: the decoder, and whether late pictures are skipped (a window) or waited for (the stepped clock).</summary>
public sealed class VideoLayer
{
    public static VideoLayer Of(HostRuntime runtime) => runtime.GetService(static _ => new VideoLayer());

    public IVideoDecoder Decoder { get; set; } = FfmpegVideoDecoder.Shared;

    /// <summary>A window drops pictures it is late for; a stepped run waits for each due one.</summary>
    public bool SkipLateFrames { get; set; }

    /// <summary>Sound sample rate of the players' streams.</summary>
    public int AudioRate { get; set; } = 48000;

    internal int livePlayers;
    /// <summary>Players that hold decoding work (prepared or preparing, not destroyed).</summary>
    public int LivePlayers => Volatile.Read(ref livePlayers);
}
