/*
 * Checks the NativeMusicTools bridge, and the AudioManager methods that forward to it, by
 * comparing the calls a RecordingPlugin receives, in order. First use of NativeMusicTools.Instance
 * creates the bridge object and binds the service, so the plug-in has to be in the static
 * PlatformBridges.Plugin before that. Tests not concerned with the binding touch Instance and then
 * clear the log. Messages from the plug-in travel the other way through RecordingPlugin.Answer,
 * addressed by object and method name, and arrive on the next host step.
 */
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Resources;
using Lumo.App.Tests.Resources;
using Lumo.Fixtures;
using Lumo.Fixtures.App;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The background-music bridge and the sound service's long-audio hand-over, against a recording plug-in.</summary>
public sealed class NativeMusicToolsTests : IDisposable
{
    private readonly BundleScene scene = new();
    private readonly RecordingPlugin plugin = new();

    /// <summary>
    /// Runs after the field initialisers, so the scene already exists and this assignment has the
    /// last word before a test body starts.
    /// </summary>
    public NativeMusicToolsTests() => PlatformBridges.Plugin = plugin;

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The query is lazy and reads the log when it is enumerated, so each assertion sees the calls
    /// made up to then. Floats are written with one decimal in the invariant culture, so a volume
    /// reads 1.0 under any system language. GetInstance is kept, unlike in MusicScene.Calls,
    /// because the binding is under test here.
    /// </summary>
    private IEnumerable<string> Calls() => plugin.Calls.Select(c => c.Method + "(" + string.Join(",", c.Args.Select(a => a is float f ? f.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) : a?.ToString())) + ")");

    [Fact]
    public void TheBridgeGetsTheMusicToolOnceAndBindsItToTheAudioCache()
    {
        var tools = NativeMusicTools.Instance;
        Assert.Same(tools, NativeMusicTools.Instance);
        Assert.Equal("NativeMusicTools", tools.gameObject.name);
        Assert.Equal(["GetInstance(NativeMusicTools)", "BindService(" + UrlConfig.AudioFolderPath + ")"], Calls());
        Assert.All(plugin.Calls, c => Assert.Equal(("MyMusicTool", "NativeMusicTools"), (c.ClassName, c.AnswerObject)));
        // The bridge must outlive a scene unload; otherwise the next Instance would be a new
        // object.
        scene.Host.Scene.UnloadScene();
        Assert.Same(tools, NativeMusicTools.Instance);
    }

    [Fact]
    public void EachOperationCallsThePluginInItsOwnUnits()
    {
        // Lengths and positions come back as whole seconds, cut down: 185,999 ms gives 185 and
        // 1,500 ms gives 1. A seek goes the other way, 12 becoming 12000, while the stop timer's
        // 60,000 is passed on unscaled.
        plugin.Script("MyMusicTool.GetLength", 185_999).Script("MyMusicTool.GetCurrentPosition", 1_500)
            .Script("MyMusicTool.GetCurPathIndex", 2).Script("MyMusicTool.GetPlaying", true);
        var tools = NativeMusicTools.Instance;
        plugin.Calls.Clear();
        tools.PlayMusic("a.mp3");
        tools.PlayMusic("a.mp3||b.mp3", 1);
        tools.SetPlayMode(true);
        tools.SetMusicLooping(false);
        tools.SeekToPosition(12);
        tools.PauseMusic();
        tools.ContinuePlay();
        // With false only StopMusic is sent; with true ClearTimer follows it, which is why the
        // expected list has two StopMusic calls in a row.
        tools.StopMusic(false);
        tools.StopMusic(true);
        tools.SetStopTimer(60_000L, 1, "x");
        Assert.Equal([
            "SetMusicPath(a.mp3)", "SetVolume(1.0)", "SetMusicPath(a.mp3||b.mp3,1)", "SetVolume(1.0)", "SetMusicList(True)",
            "SetMusicLoop(False)", "SeekToPosition(12000)", "PauseMusic()", "PlayMusic()", "StopMusic()", "StopMusic()", "ClearTimer()",
            "SetTimer(60000,1,x)"], Calls());
        // Asked only after the command list is compared, since the getters are plug-in calls too
        // and would be added to the log.
        Assert.Equal((185, 1, 2, true), (tools.GetMusicLength(), tools.GetMusicCurPosition(), tools.GetCurMusicIndex(), tools.GetPlaying()));
    }

    [Fact]
    public void ReleasingUnbindsAndDestroysTheBridgeAndTheNextUseBindsAgain()
    {
        var tools = NativeMusicTools.Instance;
        plugin.Calls.Clear();
        // Playlist mode is switched off before the service is unbound. The object itself is gone
        // only after the next step, so the checks on tools and on the name wait for it.
        AudioManager.Instance.ReleaseMusicInBackground();
        Assert.Equal(["SetMusicList(False)", "UnBindService()"], Calls());
        scene.Host.Step();
        Assert.False(tools);
        Assert.Null(SceneObject.Find("NativeMusicTools"));
        plugin.Calls.Clear();
        Assert.NotSame(tools, NativeMusicTools.Instance);
        Assert.Equal(["GetInstance(NativeMusicTools)", "BindService(" + UrlConfig.AudioFolderPath + ")"], Calls());
    }

    [Fact]
    public void ThePluginsAnswersReachTheBridgeByName()
    {
        var tools = NativeMusicTools.Instance;
        var started = 0;
        tools.MusicPrepareComplete = () => started++;
        RecordingPlugin.Answer("NativeMusicTools", "MusicStart", "");
        // An answer is queued, not delivered on the spot: the count stays 0 until the host steps.
        Assert.Equal(0, started);
        scene.Host.Step();
        Assert.Equal(1, started);

        RecordingPlugin.Answer("NativeMusicTools", "SetStopTimerFail", "too many alarms");
        scene.Host.Step();
        Assert.Contains("too many alarms", LogUtils.GetLogStr());

        plugin.Calls.Clear();
        scene.Host.Input.Enqueue(new InputEvent.Pause(true));
        scene.Host.Step();
        Assert.Equal(["SetIsBackground(True)"], Calls());
    }

    /// <summary>
    /// The second value is what hotDown adds to the cache key: -1 adds nothing, 3 adds "_3". Each
    /// version of a file therefore has its own cache name, the MD5 hash of address plus suffix.
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(3, "_3")]
    public void MusicByAddressPlaysTheCachedFileWhenThereIsOneElseStreams(int hotDown, string keySuffix)
    {
        const string url = "https://cdn.example/lumo/Assets/music/rain.mp3";
        var audio = AudioManager.Instance;
        plugin.Calls.Clear();
        audio.PlayMusicInBackground(url, true, hotDown);
        Assert.Equal(["GetInstance(NativeMusicTools)", "BindService(" + UrlConfig.AudioFolderPath + ")", "SetMusicPath(" + url + ")", "SetVolume(1.0)", "SetMusicLoop(True)"], Calls());

        var cached = UrlConfig.AudioFolderPath + MiscUtils.GetMd5Hash(url + keySuffix);
        Assert.Equal(cached, UrlConfig.AudioFolderPath + MiscUtils.CacheFileName(url, hotDown));
        Directory.CreateDirectory(UrlConfig.AudioFolderPath);
        File.WriteAllBytes(cached, [1, 2, 3]);
        plugin.Calls.Clear();
        audio.PlayMusicInBackground(url, false, hotDown);
        Assert.Equal(["SetMusicPath(file://" + cached + ")", "SetVolume(1.0)", "SetMusicLoop(False)"], Calls());
    }

    [Fact]
    public void MusicByNamesGoesOverInOrderAndALocalClipIsWrittenOutAsWavFirst()
    {
        new BundleFiles("CommonResources/Audio/Sound/breath").Sound("breath", 4410).WriteUnder(scene.PackagedFolder);
        var audio = AudioManager.Instance;
        NativeMusicTools.Instance.ToString();
        plugin.Calls.Clear();
        audio.PlayMusicInBackground("a.mp3||b.mp3", 1, 30, true, true, "CommonResources", AudioManager.MusicSourceMode.Stream);
        // The loop and list flags and the seek follow the path, and the start time of 30 seconds
        // goes over as 30000.
        Assert.Equal(["SetMusicPath(a.mp3||b.mp3,1)", "SetVolume(1.0)", "SetMusicLoop(True)", "SetMusicList(True)", "SeekToPosition(30000)"], Calls());

        plugin.Calls.Clear();
        audio.PlayMusicInBackground("breath", 0, 0, false, false, "CommonResources", AudioManager.MusicSourceMode.LocalFile);
        var wav = HostRuntime.Current.Device.PersistentDataPath.TrimEnd('/') + "/recordings/breath.wav";
        Assert.True(File.Exists(wav));
        // A 44-byte WAV header plus two bytes for each of the 4410 samples makes 8,864 bytes.
        Assert.Equal(44 + 4410 * 2, new FileInfo(wav).Length);
        Assert.Equal(["SetMusicPath(" + wav + ")", "SetVolume(1.0)", "SetMusicPath(" + wav + ",0)", "SetVolume(1.0)", "SetMusicLoop(False)", "SetMusicList(False)", "SeekToPosition(0)"], Calls());

        plugin.Calls.Clear();
        // An empty name and a clip that cannot be found are both turned away with a log line
        // before anything reaches the plug-in.
        audio.PlayMusicInBackground("", 0, 0, false, false, "CommonResources", AudioManager.MusicSourceMode.Stream);
        audio.PlayMusicInBackground("gone", 0, 0, false, false, "CommonResources", AudioManager.MusicSourceMode.LocalFile);
        Assert.Empty(plugin.Calls);
        Assert.Contains("播放音乐名不可为空：", LogUtils.GetLogStr());
        Assert.Contains("要播放的音乐文件不存在：gone", LogUtils.GetLogStr());
    }

    [Fact]
    public void TheSimpleForwardersAndTheSeekFromAStartTime()
    {
        var audio = AudioManager.Instance;
        NativeMusicTools.Instance.ToString();
        plugin.Calls.Clear();
        audio.SetMusicInBackgroundLoop(true);
        audio.PauseMusicInBackground();
        audio.ContinueMusicInBackground();
        audio.StopMusicInBackground();
        // The position is the time since the given start in whole seconds: 75.9 is cut to 75 and
        // sent as 75000.
        audio.SeekMusicInBackground(Time.Now.AddSeconds(-75.9));
        Assert.Equal(["SetMusicLoop(True)", "PauseMusic()", "PlayMusic()", "StopMusic()", "ClearTimer()", "SeekToPosition(75000)"], Calls());
    }

    [Fact]
    public void WithoutAPluginNothingIsCalledAndNothingFails()
    {
        // Must precede the first use of Instance, because creating the bridge already calls the
        // plug-in. Without one, the getters fall back to 0 and false.
        PlatformBridges.Plugin = null;
        var tools = NativeMusicTools.Instance;
        tools.PlayMusic("a.mp3");
        Assert.Equal(0, tools.GetMusicLength());
        Assert.False(tools.GetPlaying());
        Assert.Empty(plugin.Calls);
    }
}
