/*
 * Checks how AudioSource plays, pauses, loops and reports to an output, with time supplied by a
 * headless host. Tests build a source with Source, start it, and advance the host with Step.
 * Because the clip rate and the frame length match, a count of stepped frames can be read as a
 * sample position at pitch 1.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Media;

public sealed class AudioSourceTests : IDisposable
{
    // Frames of 1/64 s and a 64 Hz clip: one frame moves a source by exactly one sample frame.
    private const double Frame = 1.0 / 64;
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static AudioClip Clip(int frames = 64) => AudioClip.Create("c", frames, 1, 64);

    private AudioSource Source(AudioClip? clip = null, bool playOnAwake = false)
    {
        var go = new SceneObject("s");
        // The object stays inactive while clip and playOnAwake are set, because activation is what
        // starts a playOnAwake source.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip ?? Clip();
        s.playOnAwake = playOnAwake;
        go.SetActive(true);
        return s;
    }

    private void Step(int frames) => host.StepFrames(frames, Frame);

    [Fact]
    public void ASoundEndsWithItsClipOnTheHostsClock()
    {
        var s = Source();
        s.Play();
        Step(63);
        Assert.True(s.isPlaying);
        Assert.Equal(63, s.timeSamples);
        // Frame 64 reaches the end of the 64-frame clip, which stops the source and rewinds it to
        // 0.
        Step(1);
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.timeSamples);
    }

    [Fact]
    public void ALoopWrapsAndPitchSetsTheSpeed()
    {
        var s = Source();
        s.loop = true;
        s.pitch = 2;
        s.Play();
        // 40 frames at pitch 2 advance 80 sample frames; 80 - 64 wraps to 16, and 16 / 64 Hz is
        // 0.25 s.
        Step(40);
        Assert.True(s.isPlaying);
        Assert.Equal(16, s.timeSamples);
        Assert.Equal(0.25f, s.time);
    }

    [Fact]
    public void PauseKeepsThePlaceAndPlayStartsOver()
    {
        var s = Source();
        s.Play();
        Step(10);
        s.Pause();
        // The pause outlasts the whole clip, so a position that still moved would show; 10 frames
        // before it and 5 after give 15.
        Step(100);
        Assert.False(s.isPlaying);
        Assert.True(s.IsPaused);
        s.UnPause();
        Step(5);
        Assert.Equal(15, s.timeSamples);
        var generation = s.PlayGeneration;
        s.Play();
        Assert.Equal(0, s.timeSamples);
        Assert.NotEqual(generation, s.PlayGeneration);
        // Resuming a source that is not paused must leave it playing.
        s.UnPause();
        Assert.True(s.isPlaying);
    }

    /// <summary>
    /// Volume 3 is limited to 1, and NaN also gives 1 instead of reaching the device.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(0.5f, true, 0f)]
    [InlineData(3f, false, 1f)]
    [InlineData(float.NaN, false, 1f)]
    public void TheDevicesGainIsTheVolumeUnlessMuted(float volume, bool mute, float gain)
    {
        var s = Source();
        s.volume = volume;
        s.mute = mute;
        Assert.Equal(gain, s.EffectiveGain);
    }

    [Fact]
    public void PlayOnAwakePlaysWhenEnabledAndHidingStops()
    {
        var s = Source(playOnAwake: true);
        Assert.True(s.isPlaying);
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.False(Source(playOnAwake: false).isPlaying);
        var noClip = new SceneObject("n").AddComponent<AudioSource>();
        noClip.Play();
        Assert.False(noClip.isPlaying);
    }

    private sealed class Recorder : IAudioOutput
    {
        public readonly List<(int count, double time)> syncs = new();
        public void Sync(IReadOnlyList<AudioSource> sources, double unscaledTime) => syncs.Add((sources.Count, unscaledTime));
    }

    [Fact]
    public void TheOutputSeesTheLiveSourcesOnceAFrame()
    {
        var a = Source();
        Source();
        var output = new Recorder();
        AudioSystem.Of(host.Runtime).Output = output;
        Step(2);
        HostObject.Destroy(a.gameObject);
        // The destroyed source is already gone from the list in the next frame's Sync.
        Step(1);
        Assert.Equal([2, 2, 1], output.syncs.Select(s => s.count));
    }
}
