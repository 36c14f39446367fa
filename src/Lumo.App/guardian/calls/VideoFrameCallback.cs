using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>Hands each video frame of a peer to its callback. Calls carry voice only, so nothing makes one.</summary>
public sealed class VideoFrameCallback
{
    private readonly Action<ulong, Texture2D, int>? callback;

    public VideoFrameCallback(Action<ulong, Texture2D, int>? callback) => this.callback = callback;

    /// <summary>(peer uid, frame, rotation).</summary>
    public void OnRenderVideoFrame(ulong uid, Texture2D frame, int rotation) => callback?.Invoke(uid, frame, rotation);
}
