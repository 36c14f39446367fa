/*
 * Passes a frame's channel, uid, texture and rotation unchanged to the delegate given at
 * construction; with a null delegate the frame is ignored.
 */
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The channel variant: each frame also names its channel.</summary>
public sealed class ChannelVideoFrameCallback
{
    private readonly Action<string, ulong, Texture2D, int>? callback;

    public ChannelVideoFrameCallback(Action<string, ulong, Texture2D, int>? callback) => this.callback = callback;

    public void OnRenderVideoFrame(string channel, ulong uid, Texture2D frame, int rotation) => callback?.Invoke(channel, uid, frame, rotation);
}
