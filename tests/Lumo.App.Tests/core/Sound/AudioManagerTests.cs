/*
 * Checks the life of the audio service and its answer when a sound cannot be played. The service
 * is reached through a static Instance, which makes its scene object on demand. It must outlive a
 * scene unload but be replaced once its object is destroyed.
 */
using Lumo.App.Core;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core.Sound;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheServiceIsOnePersistentObjectMadeAgainAfterItWasDestroyed()
    {
        var first = AudioManager.Instance;
        Assert.Same(first, AudioManager.Instance);
        Assert.Equal("AudioManager", first.gameObject.name);
        host.Scene.UnloadScene();
        Assert.Same(first, AudioManager.Instance);

        HostObject.DestroyImmediate(first.gameObject);
        var second = AudioManager.Instance;
        Assert.NotSame(first, second);
        // The conversion to bool asks the new object itself, which says more than a check for
        // null.
        Assert.True(second);
    }

    // No audio can be played yet: nothing is reported as playing and a sound is logged as missing.
    [Fact]
    public void WithoutAudioPlaybackNothingPlaysAndTheSoundIsReportedMissing()
    {
        var audio = AudioManager.Instance;
        audio.PlaySound("tap", "CommonResources", false);
        Assert.False(audio.IsPlayingSound);
        Assert.Contains("要播放的音效文件不存在：tap", LogUtils.GetLogStr());
    }
}
