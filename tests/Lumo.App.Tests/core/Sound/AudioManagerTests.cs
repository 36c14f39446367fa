using Lumo.App.Core;
using Lumo.App.Tests.Resources;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core;

/// <summary>The sound service over the app's own sounds and a few hand-made clips, on a stepped clock.</summary>
public sealed class AudioManagerTests : IDisposable
{
    private const double Frame = 1.0 / 64;
    private readonly BundleScene scene = new(builtBundles: true);

    public void Dispose() => scene.Dispose();

    private void StepSeconds(double seconds) => scene.Host.StepFrames((int)Math.Round(seconds / Frame), Frame);

    private static int Logged(string text) => LogUtils.GetLogStr().Split(text).Length - 1;

    [Fact]
    public void TheServiceIsOnePersistentObjectWithItsPlayersMadeAgainAfterItWasDestroyed()
    {
        var first = AudioManager.Instance;
        Assert.Same(first, AudioManager.Instance);
        Assert.Equal("AudioManager", first.gameObject.name);
        Assert.NotNull(first.transform.Find("BackgroundMusic")?.GetComponent<AudioSource>());
        Assert.Same(first.tempAudioParent, first.transform.Find("AudioParent"));
        scene.Host.Scene.UnloadScene();
        Assert.Same(first, AudioManager.Instance);

        HostObject.DestroyImmediate(first.gameObject);
        Assert.Null(AudioManager.instance);
        var second = AudioManager.Instance;
        Assert.NotSame(first, second);
        Assert.True(second);
    }

    [Fact]
    public void OnAFreshInstallMusicIsMutedAndSoundsAudibleBothAtFullVolume()
    {
        var audio = AudioManager.Instance;
        Assert.True(AudioManager.MusicMute);
        Assert.False(AudioManager.SoundMute);
        Assert.Equal((1f, 1f), (AudioManager.MusicVolume, AudioManager.SoundVolume));
        Assert.True(audio.musicSource!.mute);
        Assert.False(audio.soundSource!.mute);
        Assert.Equal((1f, 1f), (audio.musicSource.volume, audio.soundSource.volume));
        Assert.False(audio.musicSource.playOnAwake || audio.soundSource.playOnAwake);

        AudioManager.MusicVolume = 0.25f;
        AudioManager.MusicMute = false;
        Assert.Equal(0, Preferences.GetInt(AudioManager.musicMutePrefKey, 9));
        Assert.Equal((0.25f, false), (audio.musicSource.volume, audio.musicSource.mute));
        Preferences.SetInt(AudioManager.soundMutePrefKey, 7);
        Assert.False(AudioManager.SoundMute);
    }

    [Fact]
    public void ALoopingSoundWithAPlayTimeStopsAfterItUnlessPlayedAgain()
    {
        var audio = AudioManager.Instance;
        var ring = audio.PlayTempSound("RoomChartVoice", "CommonResources", true, 1, 60)!;
        Assert.Equal("RoomChartVoice", ring.gameObject.name);
        Assert.Same(audio.tempAudioParent, ring.transform.parent);
        StepSeconds(59.9);
        Assert.True(ring.isPlaying);
        StepSeconds(0.2);
        Assert.False(ring.isPlaying);

        // Played again half-way, the first play's timer no longer cuts the second one short.
        audio.PlayTempSound("RoomChartVoice", "CommonResources", true, 1, 60);
        StepSeconds(30);
        Assert.Same(ring, audio.PlayTempSound("RoomChartVoice", "CommonResources", true, 1, 60));
        StepSeconds(31);
        Assert.True(ring.isPlaying);
        StepSeconds(29.1);
        Assert.False(ring.isPlaying);

        // Nor does a stop followed by a play that should loop until stopped.
        audio.PlayTempSound("RoomChartVoice", "CommonResources", true, 1, 60);
        StepSeconds(10);
        audio.StopTargetTempSound("RoomChartVoice");
        Assert.False(ring.isPlaying);
        audio.PlayTempSound("RoomChartVoice", "CommonResources", true, 1, 0);
        StepSeconds(120);
        Assert.True(ring.isPlaying);
    }

    [Fact]
    public void ASoundThatDoesNotLoopIgnoresItsPlayTimeAndEndsWithItsClip()
    {
        var msg = AudioManager.Instance.PlayTempSound("RoomChartMsg", "CommonResources", false, 2, 60)!;
        Assert.Equal(2, msg.pitch);
        var length = msg.clip!.length;
        StepSeconds(length / 2 - 0.05);
        Assert.True(msg.isPlaying);
        StepSeconds(0.1);
        Assert.False(msg.isPlaying);
    }

    [Fact]
    public void MuteReachesPlayingPlayersAtOnceAndVolumeOnlyAtTheNextPlay()
    {
        var audio = AudioManager.Instance;
        var ring = audio.PlayTempSound("RoomChartVoice", "CommonResources", true)!;
        var hidden = audio.PlayTempSound("RoomChartMsg", "CommonResources")!;
        hidden.gameObject.SetActive(false);

        AudioManager.SoundMute = true;
        Assert.True(ring.mute && hidden.mute && audio.soundSource!.mute);
        AudioManager.SoundVolume = 0.5f;
        Assert.Equal(1f, ring.volume);
        Assert.Equal(0.5f, audio.soundSource.volume);
        audio.PlayTempSound("RoomChartVoice", "CommonResources", true);
        Assert.Equal(0.5f, ring.volume);

        audio.SetAudioMute(false);
        Assert.False(AudioManager.MusicMute || AudioManager.SoundMute || ring.mute);
    }

    [Fact]
    public void TheSharedPlayerAndAPerSoundPlayerAreApartAndAClearDropsOnlyPerSoundOnes()
    {
        var audio = AudioManager.Instance;
        audio.PlaySound("click", "CommonResources", false);
        Assert.True(audio.IsPlayingSound);
        Assert.Same(audio.soundSource, audio.GetComponent<AudioSource>());
        var own = audio.PlayTempSound("click", "CommonResources")!;
        Assert.NotSame(audio.soundSource, own);
        audio.PlayTempSound("RoomChartMsg", "CommonResources");
        StepSeconds(1);
        Assert.False(audio.IsPlayingSound);

        audio.ClearAllTempAudio();
        scene.Host.Step();
        Assert.Equal(0, audio.tempAudioParent!.childCount);
        Assert.Empty(audio.soundASDict);
        Assert.Empty(audio.soundClipDict);
        var again = audio.PlayTempSound("click", "CommonResources")!;
        Assert.NotSame(own, again);
        Assert.True(again.isPlaying);
    }

    [Fact]
    public void AMissingClipIsLookedUpOnceAndLoggedAtEachPlay()
    {
        var audio = AudioManager.Instance;
        scene.HostLines.Clear();
        audio.PlaySound("nothing", "CommonResources", false);
        var lookups = scene.HostLines.Count(l => l.StartsWith("获取bundle:"));
        Assert.True(lookups > 0);
        audio.PlaySound("nothing", "CommonResources", false);
        Assert.Null(audio.PlayMusic("nothing", "CommonResources"));
        Assert.Null(audio.PlayMusic("nothing", "CommonResources"));
        Assert.Equal(lookups * 2, scene.HostLines.Count(l => l.StartsWith("获取bundle:")));
        Assert.Equal(2, Logged("要播放的音效文件不存在：nothing"));
        Assert.Equal(2, Logged("要播放的音乐文件不存在：nothing"));

        var silent = audio.PlayTempSound("nothing", "CommonResources")!;
        Assert.False(silent.isPlaying);
        Assert.Equal(2, Logged("要播放的音效文件不存在：nothing"));
    }

    [Fact]
    public void PageMusicLoopsAndStopsPausesAndResumes()
    {
        var audio = AudioManager.Instance;
        var clip = audio.PlayMusic("MainPage", "Framework/Pages/MainPage");
        Assert.NotNull(clip);
        Assert.True(audio.IsPlayingMusic && audio.musicSource!.loop);
        StepSeconds(clip!.length * 2.5);
        Assert.True(audio.IsPlayingMusic);
        audio.PauseMusic();
        Assert.False(audio.IsPlayingMusic);
        audio.ResumeMusic();
        Assert.True(audio.IsPlayingMusic);
        audio.StopMusic();
        Assert.False(audio.IsPlayingMusic);
    }
}

/// <summary>Clips of chosen lengths in hand-made bundles.</summary>
public sealed class AudioManagerClipTests : IDisposable
{
    private const double Frame = 1.0 / 64;
    private readonly BundleScene scene = new();

    public AudioManagerClipTests()
    {
        // 44,100 frames a second: clips of 1, 2 and 3 s under the music folder.
        foreach (var (name, seconds) in new[] { ("a", 1), ("b", 2), ("c", 3) })
            new BundleFiles("CommonResources/Audio/Music/" + name).Sound(name, 44100 * seconds).WriteUnder(scene.PackagedFolder);
        new BundleFiles("Here/Audio/Sound/same").Sound("same", 4410).WriteUnder(scene.PackagedFolder);
        new BundleFiles("CommonResources/Audio/Sound/same").Sound("same", 44100).WriteUnder(scene.PackagedFolder);
    }

    public void Dispose() => scene.Dispose();

    private void StepSeconds(double seconds) => scene.Host.StepFrames((int)Math.Round(seconds / Frame), Frame);

    [Fact]
    public void APlaylistPlaysEachClipForItsLengthOverAndOver()
    {
        var audio = AudioManager.Instance;
        var played = new List<string>();
        void Note() { var n = audio.musicSource!.clip?.name; if (n is not null && (played.Count == 0 || played[^1] != n)) played.Add(n); }
        audio.PlayMusicList(["a", "b", "c"], "CommonResources");
        for (var i = 0; i < 64 * 13; i++)
        {
            Note();
            scene.Host.Step(Frame);
        }
        Assert.Equal(["a", "b", "c", "a", "b", "c", "a"], played);
        Assert.False(audio.musicSource!.loop);
    }

    [Fact]
    public void AnEmptyPlaylistPlaysNothingAndAMissingNameEndsIt()
    {
        var audio = AudioManager.Instance;
        audio.PlayMusicList([], "CommonResources");
        Assert.False(audio.IsPlayingMusic);
        audio.PlayMusicList(["a", "none", "b"], "CommonResources");
        StepSeconds(5);
        Assert.False(audio.IsPlayingMusic);
        Assert.Equal("a", audio.musicSource!.clip!.name);
    }

    [Fact]
    public void TheClipFoundFirstServesEveryDirectoryUntilItsEntryIsCleared()
    {
        var audio = AudioManager.Instance;
        var here = audio.PlayTempSound("same", "Here")!;
        Assert.Equal(4410, here.clip!.samples);
        Assert.Equal(4410, audio.PlayTempSound("same", "Elsewhere")!.clip!.samples);
        audio.ClearAllTempAudio();
        Assert.Equal(44100, audio.PlayTempSound("same", "Elsewhere")!.clip!.samples);
    }
}
