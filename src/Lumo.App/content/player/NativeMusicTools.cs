using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// The bridge to the plug-in's background-music service ("MyMusicTool"): every operation is a call by
/// method name on the plug-in's instance, in the plug-in's units (milliseconds), and the service reports
/// back by messages to this scene object, whose name "NativeMusicTools" the plug-in knows. Without a
/// plug-in (the desktop without its music layer) the calls go nowhere.
/// </summary>
public sealed class NativeMusicTools : Behaviour
{
    public const string PluginClass = "MyMusicTool";
    public const string BindServiceMN = "BindService";
    public const string UnBindServiceMN = "UnBindService";
    public const string SetMusicPathMN = "SetMusicPath";
    public const string SetMusicListMN = "SetMusicList";
    public const string SetIsBackgroundMN = "SetIsBackground";
    public const string PlayMusicMN = "PlayMusic";
    public const string PauseMusicMN = "PauseMusic";
    public const string StopMusicMN = "StopMusic";
    public const string GetLengthMN = "GetLength";
    public const string GetCurrentPositionMN = "GetCurrentPosition";
    public const string GetCurPathIndexMN = "GetCurPathIndex";
    public const string SetVolumeMN = "SetVolume";
    public const string SetLoopMN = "SetMusicLoop";
    public const string SeekToPositionMN = "SeekToPosition";
    public const string SetStopTimerMN = "SetTimer";
    public const string ClearStopTimerMN = "ClearTimer";
    public const string SetMusicModelMN = "SetMusicModel";
    public const string GetPlayingMN = "GetPlaying";

    private sealed class State
    {
        public NativeMusicTools? instance;
    }

    private static State S => HostRuntime.Current.GetService(static _ => new State());

    private IAndroidPluginObject? nbObj;

    /// <summary>Run when the service reports that playback started; whoever loads audio last sets it.</summary>
    public Action? MusicPrepareComplete;

    /// <summary>Whether a bridge is up (nothing can be playing without one).</summary>
    public static bool HasInstance => S.instance is { } t && t;

    /// <summary>The bridge, made and bound on first use (and again after it was released).</summary>
    public static NativeMusicTools Instance
    {
        get
        {
            var s = S;
            if (s.instance == null)
            {
                var go = new SceneObject(nameof(NativeMusicTools));
                RegisterAnswers(HostRuntime.Current.Scene.Messages);
                s.instance = go.AddComponent<NativeMusicTools>();
                DontDestroyOnLoad(go);
                s.instance.Init();
            }
            return s.instance!;
        }
    }

    private static void RegisterAnswers(MessageHandlers messages)
    {
        messages.Register<NativeMusicTools>("MusicStart", static (t, arg) => t.MusicStart(arg));
        messages.Register<NativeMusicTools>("SetStopTimerFail", static (t, arg) => t.SetStopTimerFail(arg));
    }

    /// <summary>Gets the plug-in's music tool once and binds its service to the audio cache folder.</summary>
    public void Init()
    {
        if (nbObj is not null) return;
        Debug.Log("初始化后台音乐服务");
        nbObj = PlatformBridges.Plugin?.GetInstance(PluginClass, nameof(NativeMusicTools));
        Call(BindServiceMN, UrlConfig.AudioFolderPath);
    }

    public void PlayMusic(string musicName)
    {
        Call(SetMusicPathMN, musicName);
        Call(SetVolumeMN, 1.0f);
    }

    /// <summary>A list of paths joined by "||" and the index to start at.</summary>
    public void PlayMusic(string allMusicName, int curIndex)
    {
        Debug.Log("后台播放音频：" + allMusicName);
        Call(SetMusicPathMN, allMusicName, curIndex);
        Call(SetVolumeMN, 1.0f);
    }

    public void SetPlayMode(PlayModelEnum mode)
    {
        Debug.LogError("音乐====  " + ((int)mode).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Call(SetMusicModelMN, (int)mode);
    }

    public void SetPlayMode(bool isListPlay) => Call(SetMusicListMN, isListPlay);

    public void SetMusicLooping(bool isLooping) => Call(SetLoopMN, isLooping);

    public void SetMusicVolume(float volume) => Call(SetVolumeMN, volume);

    public void ContinuePlay() => Call(PlayMusicMN);

    public void PauseMusic() => Call(PauseMusicMN);

    public void StopMusic(bool isClearTimer)
    {
        Call(StopMusicMN);
        if (isClearTimer) Call(ClearStopTimerMN);
    }

    /// <summary>Whole seconds (the service answers milliseconds).</summary>
    public int GetMusicLength() => AsInt(Call(GetLengthMN)) / 1000;

    public int GetMusicCurPosition() => AsInt(Call(GetCurrentPositionMN)) / 1000;

    public int GetCurMusicIndex() => AsInt(Call(GetCurPathIndexMN));

    public bool GetPlaying() => Call(GetPlayingMN) is true;

    public void SeekToPosition(int second) => Call(SeekToPositionMN, second * 1000);

    public void SetStopTimer(long milliseconds, int endType, string? param) => Call(SetStopTimerMN, milliseconds, endType, param);

    public void ClearStopTimer() => Call(ClearStopTimerMN);

    /// <summary>Unbinds the service and destroys the bridge; the next use builds and binds a new one.</summary>
    public void ReleaseMusicPlayer()
    {
        Call(SetMusicListMN, false);
        Call(UnBindServiceMN);
        nbObj = null;
        var s = S;
        if (ReferenceEquals(s.instance, this)) s.instance = null;
        Destroy(gameObject);
    }

    private void MusicStart(string? _) => MusicPrepareComplete?.Invoke();

    private void SetStopTimerFail(string? reason)
    {
        LogUtils.LogError(reason);
        TipManager.Instance.OpenTip(TipType.AlertTip, "定时设置失败！设备定时任务过多", 0, null, null, "200000010", "200000012");
    }

    protected override void OnAppPause(bool paused) => Call(SetIsBackgroundMN, paused);

    protected override void OnDestroyed()
    {
        var s = S;
        if (ReferenceEquals(s.instance, this)) s.instance = null;
    }

    private object? Call(string method, params object?[] args) => nbObj?.Call(method, args);

    private static int AsInt(object? v) => v switch
    {
        int i => i,
        long l => (int)l,
        _ => 0,
    };
}
