/*
 * Drives a breathing exercise, its background track and its sleep clock as one unit. OpenNode may
 * leave clock times in the shared state; Open then takes the current exercise from
 * SingleBreatheManager and calls ChangeBreathe, which reaches StartStep after the count or at
 * once. EnterAnimationEndAction starts the track or restores the clock and then resets the shared
 * state, so it has to come after Open. Pause, Play and Stop move view, clock and audio together,
 * and RefreshData records the state that OpenNode can read back.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

using Timer = Lumo.App.UI.Timer;

namespace Lumo.App.Content;

/// <summary>
/// The breathing page: the current exercise's texts and runner view, started after the count, with a
/// looped background track in the music service and a sleep clock that is also the service's stop timer.
/// </summary>
public sealed class BreatheNode : NativeMusicNode
{
    [NonSerialized] public List<SingleBreatheData> datas = new();
    public SceneObject? btnLastItem, btnNextItem;
    public BreatheItem? item;
    public RectTransform? content;
    [NonSerialized] public List<BreatheItem> items = new();
    public SuperScroll? superScroll;
    public SceneObject? btnPlay, btnPause, btnBgm, normalMute, selectMute;
    public BreatheBgmWindow? bgmWindow;
    public SceneObject? btnClock;
    public BreatheClockWindow? clockWindow;
    public Text? titleText, desText;
    [NonSerialized] public BreatheItem? lastItem;
    [NonSerialized] public BreatheItem? curItem;
    [NonSerialized] public int curDataIndex;
    public Start321? start321;
    public SceneObject? vipMask;

    private sealed class ClassState
    {
        public bool isPlay = true;
        public float maxTimer, curTimer;
    }

    /// <summary>
    /// The state hangs on the current host runtime and not on the page, because OpenNode fills it
    /// before the page exists.
    /// </summary>
    private static ClassState S => HostRuntime.Current.GetService(static _ => new ClassState());

    /// <summary>False only while the page is being reopened from the mini-player.</summary>
    public static bool isPlay { get => S.isPlay; set => S.isPlay = value; }
    /// <summary>
    /// Both times are in seconds and wait here from OpenNode until the entrance animation ends; a
    /// maxTimer of 0 means there is no clock to restore.
    /// </summary>
    public static float maxTimer { get => S.maxTimer; set => S.maxTimer = value; }
    public static float curTimer { get => S.curTimer; set => S.curTimer = value; }

    /// <summary>
    /// The timer belongs to the clock window, so without that window there is none and each use has
    /// to test for it.
    /// </summary>
    private Timer? ClockTimer => clockWindow ? clockWindow!.timer : null;
    /// <summary>
    /// True from the moment the app goes away with the page running until it returns, so that a
    /// page the user had paused is not resumed.
    /// </summary>
    private bool heldAway;

    public static BreatheNode? OpenNode(MusicHoverData? musicHoverData)
    {
        if (musicHoverData is not null)
        {
            isPlay = false;
            maxTimer = musicHoverData.maxTime;
            curTimer = musicHoverData.curTime;
        }
        return NodeManager.OpenNode<BreatheNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        GlobalActionManager.Instance.InvokMusicHoverDataAction(null, false, isPlay);
        Click(btnBgm, () => { if (bgmWindow) bgmWindow!.Open(); });
        Click(btnClock, () => { if (clockWindow) clockWindow!.Open(); });
        Click(btnLastItem, ChangeLast);
        Click(btnNextItem, ChangeNext);
        Click(btnPlay, OnBtnPlay);
        Click(btnPause, Pause);
        if (superScroll) superScroll!.onItemChanged = _ => RefreshView();
        if (bgmWindow) bgmWindow!.Init();
        if (clockWindow) clockWindow!.Init();
        // When the sleep clock runs out, the whole page stops: exercise, clock and audio.
        if (ClockTimer) ClockTimer!.endAction = Stop;
        if (item) item!.gameObject.SetActive(false);
    }

    private static void Click(SceneObject? go, Action action)
    {
        if (go) PyxoEventListener.Get(go!)!.onClick = _ => action();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (ClockTimer && ClockTimer!.curTimeText is { } label) label.text = "";
        var manager = SingleBreatheManager.Instance;
        datas = manager.GetDatas().Values.ToList();
        // The match is by reference. If the current record is not in the list, IndexOf gives -1
        // and curDataIndex keeps its earlier value.
        if (manager.curBreatheData is { } cur && datas.IndexOf(cur) is var at and >= 0) curDataIndex = at;
        // Music is on at each opening, unless there is no track to play.
        ChaneMute(manager.curBgmData is not { id: not -1 });
        // One view serves every opening: reopening in place must not pile views up.
        if (items.Count == 0 && item && content)
        {
            var view = Instantiate(item!, content!);
            // Init hid the template, so its copy has to be switched on.
            view.gameObject.SetActive(true);
            view.data = manager.curBreatheData;
            view.Init();
            var size = superScroll ? superScroll!.transform.rect.size : transform.rect.size;
            var m = main ? main! : transform;
            view.UIAdvpert(size.X, size.Y, m.offsetMin, m.offsetMax);
            items.Add(view);
        }
        if (items.Count > 0) curItem = items[0];
        // Needs datas, curDataIndex and curItem as set above, and reads isPlay before
        // EnterAnimationEndAction resets it.
        ChangeBreathe();
        if (btnLastItem) btnLastItem!.SetActive(false);
        if (btnNextItem) btnNextItem!.SetActive(false);
    }

    public void ChangeBreathe()
    {
        if (HotFix()) return;
        // An empty list or an index outside it leaves the page as it was.
        if (curDataIndex < 0 || curDataIndex >= datas.Count) return;
        // A count still running from the previous exercise would end in StartStep, even if the new
        // exercise is locked.
        if (start321)
        {
            start321!.Stop();
            start321.gameObject.SetActive(false);
        }
        var data = datas[curDataIndex];
        if (curItem) curItem!.data = data;
        var manager = SingleBreatheManager.Instance;
        if (titleText) titleText!.text = manager.GetTitleForId(data.breatheId) ?? "";
        if (desText) desText!.text = manager.GetDesForId(data.breatheId) ?? "";
        if (curItem) curItem!.Preload();
        var locked = data.isVip && !UserInfoModel.IsVip;
        if (vipMask) vipMask!.SetActive(locked);
        // A locked exercise still shows its texts and preloads its view; only the start is held
        // back.
        if (locked) return;
        if (isPlay)
        {
            if (start321) start321!.Play(StartStep);
            else StartStep();
            return;
        }
        // Reopening skips the count and starts no track through the music window, so the flags are
        // cleared by hand; OnAppPause reads them to tell whether the page is running.
        m_IsStop = m_IsPause = false;
        StartStep();
    }

    private void StartStep()
    {
        // The count calls this later, when the page may already be gone.
        if (!this) return;
        var option = clockWindow && clockWindow!.curItem ? clockWindow.curItem!.data : null;
        if (ClockTimer)
        {
            // Option times are in minutes: 15 starts a clock of 15 * 60 = 900 seconds. No option,
            // or a time of 0, stops the clock and blanks its label.
            if (option is { time: not 0 }) ClockTimer!.StartTimer(option.time * 60, null);
            else
            {
                ClockTimer!.Stop();
                if (ClockTimer.curTimeText is { } label) label.text = "";
            }
        }
        if (curItem) curItem!.Open();
        Show(btnPause, true);
        Show(btnPlay, false);
    }

    private static void Show(SceneObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }

    public void ChangeNext()
    {
        curDataIndex++;
        ChangeBreathe();
        RefreshView();
    }

    public void ChangeLast()
    {
        curDataIndex--;
        ChangeBreathe();
        RefreshView();
    }

    public override void EnterAnimationEndAction()
    {
        if (HotFix()) return;
        base.EnterAnimationEndAction();
        if (curItem) curItem!.OnEnterAnimationEnd();
        if (isPlay)
        {
            if (bgmWindow) bgmWindow!.PlayAudio();
        }
        else if (maxTimer != 0 && ClockTimer)
        {
            // Replaces the full-length clock that StartStep may have started: with maxTimer 900
            // and curTimer 300 it starts at 900 and is moved to 300 a frame later.
            ClockTimer!.StartTimer(maxTimer, null);
            // Copied to a local because curTimer is set to 0 below, before the delayed seek runs.
            var seek = curTimer;
            StartRoutine(OneFrameLater(() =>
            {
                if (ClockTimer) ClockTimer!.Seek(seek);
            }));
        }
        // The restored times serve one opening; the next one is a fresh start unless OpenNode gets
        // a record again.
        maxTimer = curTimer = 0;
        isPlay = true;
    }

    private static System.Collections.IEnumerator OneFrameLater(Action action)
    {
        yield return WaitForUtils.WaitFrame;
        action();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
    }

    public void OnBtnPlay()
    {
        if (HotFix()) return;
        // A stopped exercise starts over through ChangeBreathe, count included; a paused one goes
        // on through Play.
        if (curItem && curItem!.isStop)
        {
            Show(btnPause, true);
            Show(btnPlay, false);
            ChangeBreathe();
            return;
        }
        Play();
    }

    public void Pause()
    {
        if (HotFix()) return;
        Show(btnPlay, true);
        Show(btnPause, false);
        if (curItem) curItem!.Pause();
        if (ClockTimer) ClockTimer!.Pause();
        PauseAudio();
    }

    public void Play()
    {
        if (HotFix()) return;
        Show(btnPause, true);
        Show(btnPlay, false);
        if (curItem) curItem!.Play();
        // With the off option the clock may not be set up, and there is nothing to resume.
        if (ClockTimer && ClockTimer!.IsInit) ClockTimer.Play();
        // With music off, the exercise and clock go on but the audio is left alone.
        if (SingleBreatheManager.Instance.curBgmData is not { id: not -1 }) return;
        if (bgmWindow) bgmWindow!.PlayAudio();
        ResumeAudio();
    }

    public void Stop()
    {
        if (HotFix()) return;
        Show(btnPlay, true);
        Show(btnPause, false);
        // Stopping the count first keeps its pending StartStep from starting the exercise again
        // after this stop.
        if (start321) start321!.Stop();
        if (curItem) curItem!.Stop();
        if (ClockTimer) ClockTimer!.Stop();
        StopAudio();
    }

    protected override void Teardown()
    {
        if (HotFix()) return;
        base.Teardown();
        // Both hold actions of this page: the count ends in StartStep and the clock in Stop.
        if (ClockTimer) ClockTimer!.Stop();
        if (start321) start321!.Stop();
    }

    /// <summary>One address per music option, the off option's first (never played).</summary>
    public List<string> GetCataloguePaths() =>
        SingleBreatheManager.Instance.GetBgmDatas().Keys.Select(SingleBreatheManager.GetBgmUrlForId).ToList();

    public void PlayMusic(int index)
    {
        // The number given to HotFixFor equals the count of arguments passed on; keep both in step
        // with the signature.
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [index]); return; }
        InitAudio(GetCataloguePaths(), PlayModelEnum.SingleLoop);
        // The index is a position in the catalogue, not an option's id. Position 0 is the off
        // option, so 0 and 1 both load 1, while 3 loads 3.
        LoadAudio(StartAudio, index > 1 ? index : 1, 0);
    }

    public void ChaneMute(bool isMute)
    {
        Show(normalMute, !isMute);
        Show(selectMute, isMute);
    }

    public override void OnAppPause(bool isPause)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isPause]); return; }
        base.OnAppPause(isPause);
        var running = !m_IsPause && !m_IsStop;
        // Frames may go on while the app is away: the exercise and its clock hold still until it is back.
        if (isPause)
        {
            // Returning before heldAway is set leaves a paused or stopped page as it is when the
            // app comes back.
            if (!running) return;
            heldAway = true;
            if (curItem) curItem!.Pause();
            if (ClockTimer && ClockTimer!.IsInit && !ClockTimer.IsPause) ClockTimer.Pause();
            return;
        }
        if (!heldAway) return;
        heldAway = false;
        if (curItem) curItem!.Play();
        if (ClockTimer && ClockTimer!.IsInit)
        {
            ClockTimer.Play();
            // The clock was held while away, so the time missed is taken off now: 300 left after
            // 120 away gives 180, and 400 away gives 0, not -100.
            ClockTimer.Seek(Math.Max(0, ClockTimer.CurTime - clockOfflineTime));
        }
        if (!GetPlaying()) Stop();
    }

    public override void RefreshData()
    {
        if (HotFix()) return;
        // Despite their names, channelIndex holds the exercise's id (-1 when no exercise is
        // selected) and timeIndex the clock option's minutes, which OpenBreathe matches against
        // its options.
        var data = new MusicHoverData
        {
            musicType = MusicType.Breathe,
            playModelEnum = m_CurPlayModel,
            musicCount = SingleBreatheManager.Instance.GetBgmDatas().Count,
            playIndex = m_CurPlayIndex,
            channelIndex = curDataIndex >= 0 && curDataIndex < datas.Count ? datas[curDataIndex].breatheId : -1,
            timeIndex = clockWindow && clockWindow!.curItem && clockWindow.curItem!.data is { } c ? c.time : 0,
        };
        // Without a clock that is set up, both times stay at the record's defaults.
        if (ClockTimer && ClockTimer!.IsInit)
        {
            data.maxTime = (float)ClockTimer.TotalTime;
            data.curTime = (float)ClockTimer.CurTime;
        }
        musicHoverData = data;
    }
}
