/*
 * Turns a player's actions into calls on the shared NativeMusicTools bridge and records locally
 * whether the audio is paused or stopped. InitAudio must set the paths and mode before LoadAudio
 * hands them to the service, whose start report later runs the loader's callback. The service can
 * change item by itself, so index, length and position are read back from it. Close stops idle
 * audio at once, but for playing audio it asks whether to leave or to minimise, which passes a
 * MusicHoverData to the mini-player and lets the sound go on.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// The base of the long-audio players: the audio plays in the background-music service, so this keeps
/// the path list, mode, index and play/pause/stop flags, drives the service through the bridge, offers
/// to minimise into the mini-player on close, and counts the seconds spent in the background.
/// </summary>
public class NativeMusicNode : Node
{
    public const string PathSeparator = "||";

    /// <summary>
    /// Both flags start true, so a player closed before it has played anything leaves without a
    /// dialog. A pause sets only m_IsPause, while a stop sets both.
    /// </summary>
    [NonSerialized] protected bool m_IsStop = true;
    [NonSerialized] protected bool m_IsPause = true;
    [NonSerialized] protected PlayModelEnum m_CurPlayModel;
    [NonSerialized] protected int m_CurPlayIndex;
    [NonSerialized] protected string? m_Paths;
    [NonSerialized] public MusicHoverData? musicHoverData;
    /// <summary>
    /// Holds two different things in turn: the Unix time in seconds while the app is away, then the
    /// number of seconds away once it is back.
    /// </summary>
    [NonSerialized] public long clockOfflineTime;
    public string closeTip = "";

    public bool IsPause => m_IsPause;
    public bool IsStop => m_IsStop;
    public string? AudioPath => m_Paths;
    public int CurPayIndex => m_CurPlayIndex;
    public PlayModelEnum CurPlayModel => m_CurPlayModel;

    /// <summary>
    /// Kept so that Teardown can remove the listener Init added; one left behind would go on being
    /// called for a destroyed player.
    /// </summary>
    private Action<bool>? pauseListener;

    public override void Init()
    {
        // A hot fix that takes the call replaces the rest of the method, here and in the other
        // guarded methods.
        if (HotFix()) return;
        base.Init();
        pauseListener ??= OnAppPause;
        GlobalActionManager.Instance.onAppPauseListener.Add(pauseListener);
    }

    protected override void Teardown()
    {
        if (HotFix()) return;
        base.Teardown();
        if (pauseListener is not null) GlobalActionManager.Instance.onAppPauseListener.Remove(pauseListener);
    }

    public virtual void InitAudio(List<string> paths, PlayModelEnum playModel)
    {
        // The number passed to HotFixFor matches the count of arguments handed to InvokeHotFix, so
        // change them together.
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [paths, playModel]); return; }
        m_Paths = GetPaths(paths);
        m_CurPlayModel = playModel;
    }

    /// <summary>
    /// Paths a.mp3 and b.mp3 give a.mp3||b.mp3; an empty list gives an empty string.
    /// </summary>
    public static string GetPaths(IReadOnlyList<string> paths) => string.Join(PathSeparator, paths);

    public virtual void StartAudio()
    {
        if (HotFix()) return;
        m_IsStop = m_IsPause = false;
    }

    public virtual void LoadAudio(Action? action, int curPlayIndex, int seek)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [action, curPlayIndex, seek]); return; }
        if (!this) return;
        m_CurPlayIndex = curPlayIndex;
        // One slot for the whole process: the latest loader wins, and a destroyed player's action is dropped.
        NativeMusicTools.Instance.MusicPrepareComplete = () =>
        {
            if (this) action?.Invoke();
        };
        // Set before the service has reported a start, so the player already counts as playing
        // while the audio loads.
        m_IsStop = m_IsPause = false;
        PlayMusicInBackground(m_Paths ?? "", curPlayIndex, seek, m_CurPlayModel);
    }

    public void PlayMusicInBackground(string paths, int index, int seek, PlayModelEnum playModel)
    {
        PlayMusic(paths, index);
        ChangePlayModel(playModel);
    }

    public virtual void ChangePlayModel(PlayModelEnum playModel)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [playModel]); return; }
        m_CurPlayModel = playModel;
        NativeMusicTools.Instance.SetPlayMode(playModel);
    }

    public virtual void PlayMusic(string paths, int index)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [paths, index]); return; }
        NativeMusicTools.Instance.PlayMusic(paths, index);
    }

    public virtual void SeekToPosition(int seconds)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [seconds]); return; }
        // Seeking in paused audio also resumes it.
        if (m_IsPause) PlayAudio();
        NativeMusicTools.Instance.SeekToPosition(seconds);
    }

    public virtual int GetMusicLength()
    {
        // A hot fix answer that is not an int counts as 0.
        if (HotFix(out var r)) return r is int i ? i : 0;
        return NativeMusicTools.Instance.GetMusicLength();
    }

    public virtual void PlayAudio()
    {
        if (HotFix()) return;
        m_IsStop = m_IsPause = false;
        NativeMusicTools.Instance.ContinuePlay();
    }

    public virtual void PauseAudio()
    {
        if (HotFix()) return;
        m_IsPause = true;
        NativeMusicTools.Instance.PauseMusic();
        // Runs after m_IsPause is set, because the dialog stays open as long as both flags are
        // false.
        CloseLeaveDialogUnlessPlaying();
    }

    public virtual void ResumeAudio()
    {
        if (HotFix()) return;
        // After a stop the list is loaded again and the current item starts over; after a mere
        // pause the service just continues.
        if (m_IsStop) LoadAudio(StartAudio, m_CurPlayIndex, 0);
        else PlayAudio();
    }

    public virtual void StopAudio()
    {
        if (HotFix()) return;
        PauseAudio();
        m_IsStop = true;
        // Passing true also clears the service's stop timer, so no sleep clock outlives the audio
        // it was set for.
        NativeMusicTools.Instance.StopMusic(true);
    }

    public virtual int GetMusicCurPosition()
    {
        if (HotFix(out var r)) return r is int i ? i : 0;
        return NativeMusicTools.Instance.GetMusicCurPosition();
    }

    public virtual int GetCurMusicIndex()
    {
        if (HotFix(out var r)) return r is int i ? i : 0;
        return NativeMusicTools.Instance.GetCurMusicIndex();
    }

    // Not the host's own pause hook: this one is reached through the app-pause event, once per notice.
    public new virtual void OnAppPause(bool isPause)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isPause]); return; }
        Debug.LogError("音乐Node OnAppPause:" + (isPause ? "True" : "False"));
        var now = HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds() / 1000;
        if (isPause)
        {
            clockOfflineTime = now;
            return;
        }
        // Turns the stored moment into a duration: away at 1000 and back at 1045 gives 45. The
        // pause half has to run first.
        clockOfflineTime = now - clockOfflineTime;
        // The service may have moved on to another item while the app was away.
        m_CurPlayIndex = GetCurMusicIndex();
    }

    /// <summary>
    /// Overrides fill musicHoverData here for Minimise. If it stays null, the mini-player hides
    /// instead of showing.
    /// </summary>
    public virtual void RefreshData()
    {
        if (HotFix()) return;
    }

    public override void Close()
    {
        if (HotFix()) return;
        Debug.Log("============= NativeMusicNode Close:" + Flag(m_IsPause) + "  " + Flag(m_IsStop));
        if (m_IsPause || m_IsStop)
        {
            base.Close();
            StopAudio();
            return;
        }
        TipManager.Instance.OpenTip(TipType.ChooseTip, closeTip, 0, Minimise, Leave, "最小化", "离开");
        // Remembered so that a pause or stop, such as the sleep clock running out, can take the
        // question away again.
        leaveDialog = TipManager.Instance.curTip;
    }

    [NonSerialized] private TipItem? leaveDialog;

    /// <summary>The "still playing" leave dialog follows the player: once the audio has paused or ended it goes, running nothing.</summary>
    protected void CloseLeaveDialogUnlessPlaying()
    {
        if (!m_IsPause && !m_IsStop) return;
        // The tip may be showing another dialog by now. Minimise is an instance method, so its
        // delegate's Target tells whether the question is still this player's.
        if (leaveDialog is { } tip && tip && tip.isEnable && tip.sureAction is { } sure && ReferenceEquals(sure.Target, this)) tip.Close();
        leaveDialog = null;
    }

    private void Minimise()
    {
        if (!this) return;
        // Has to come before the announcement, which sends the record filled here. The base Close
        // is used afterwards because this class's own would ask again.
        RefreshData();
        GlobalActionManager.Instance.InvokMusicHoverDataAction(musicHoverData, true, false);
        base.Close();
    }

    private void Leave()
    {
        if (!this) return;
        base.Close();
        StopAudio();
    }

    public bool GetPlaying() => NativeMusicTools.Instance.GetPlaying();

    public void SetStopTimer(long milliseconds, int endType, string? param) => NativeMusicTools.Instance.SetStopTimer(milliseconds, endType, param);

    public void ClearStopTimer() => NativeMusicTools.Instance.ClearStopTimer();

    private static string Flag(bool b) => b ? "True" : "False";
}
