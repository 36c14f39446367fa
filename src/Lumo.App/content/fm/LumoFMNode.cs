/*
 * OpenNode leaves the wanted programme and channel in shared state, Init wires the controls, and
 * after the enter animation SelectDefault picks a tab, which leads to OnChannelChange. That either
 * loads the channel's catalogue, ending in StartAudio, or catches up with what already plays.
 * RefreshUI then starts a timer that drives the slider and the saved progress, and whose end moves
 * to the next programme. Channel and Programme read through curItem, so progress must be saved
 * before curItem changes.
 */
using System.Collections;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.UI;
using System.Numerics;
using Lumo.Host;

using Timer = Lumo.App.UI.Timer;

namespace Lumo.App.Content;

/// <summary>
/// The FM radio: a wheel of channel tabs, and the centred channel's playlist of the day played through
/// the background-music service in catalogue-loop mode, each programme resuming where it was left.
/// </summary>
public sealed class LumoFMNode : NativeMusicNode
{
    public const string LoadingTip = "正在加载音频中....请稍等";
    public const string LoadFailedTip = "音频加载失败，请稍后再试";
    public const string VipWindowKeyPrefix = "LumoFMVIPWindow_";
    public const float LoadTimeout = 20f;
    public const float LengthRetry = 0.5f;
    public const float SaveInterval = 1f;
    public const float SeekDelay = 0.1f;

    public SceneObject? btnVip;
    public ScrollRectChildCenter? tabScroll;
    public List<LumoFMItem> tabItems = new();
    public Text? titleText, anchorText;
    public Slider? slider;
    public Timer? timer;
    public ToggleChange? toggleCollect, togglePlay;
    public SceneObject? btnLast, btnNext;
    public CommonAnimationNew? changeChannelAnim;
    public LumoFMGuide? guide;
    public LumoFMVIPBuyWindow? vipBuyWindow;
    /// <summary>Shown while a channel's audio loads.</summary>
    public CanvasGroup? loading;
    [NonSerialized] public LumoFMItem? lastItem, curItem;
    public int defaultIndex = 1;
    /// <summary>
    /// True while the user holds the slider; SetSlider then neither moves the handle nor records
    /// progress.
    /// </summary>
    [NonSerialized] public bool _isChange;
    /// <summary>
    /// Set by LoadAudio and cleared by RefreshUI, LoadWatch or Open; while it is set, next, last
    /// and play taps are refused with a tip.
    /// </summary>
    [NonSerialized] public bool isChangeAuido;
    /// <summary>
    /// The index playing when the app went to the background; on return it tells ApplyAsyncData
    /// where the service started from.
    /// </summary>
    [NonSerialized] public int curAppPauseIndex;

    /// <summary>
    /// The opening request, kept outside the page because OpenNode writes it before the page's Init
    /// reads it; −1 stands for no request.
    /// </summary>
    private sealed class OpenState
    {
        public int openPlayIndex = -1, channelIndex = -1;
    }

    private static OpenState S => HostRuntime.Current.GetService(static _ => new OpenState());

    public static int m_OpenPlayIndex { get => S.openPlayIndex; set => S.openPlayIndex = value; }
    public static int m_ChannelIndex { get => S.channelIndex; set => S.channelIndex = value; }

    /// <summary>
    /// Kept in fields so that Teardown removes the same delegates that Init added.
    /// </summary>
    private Action<UserInfoData>? userListener;
    private Action<bool>? playListener, collectListener;
    private Routine? loadWatch, lengthWait;
    /// <summary>
    /// Starts at negative infinity so that the first tick saves at once: now minus it is never
    /// below SaveInterval.
    /// </summary>
    private double lastSave = double.NegativeInfinity;
    /// <summary>
    /// True between the timer's start at 0 and its delayed jump to the saved second; its time must
    /// not be taken as progress meanwhile.
    /// </summary>
    private bool seekPending;
    private bool defaultSelected;

    /// <summary>Opens the radio; (−1, −1) is a fresh opening, the mini-player passes its programme and channel.</summary>
    public static void OpenNode(int playIndex, int channelIndex)
    {
        m_OpenPlayIndex = playIndex;
        m_ChannelIndex = channelIndex;
        NodeManager.OpenNode<LumoFMNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    /// <summary>
    /// Null before the first selection, and also until the tab has loaded its playlist in OnChange.
    /// </summary>
    private LumoFMChannelData? Channel => curItem ? curItem!.data : null;
    private LumoFMData? Programme => Channel?.GetFMData();

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        GlobalActionManager.Instance.InvokMusicHoverDataAction(null, false, m_OpenPlayIndex == -1);
        userListener ??= UserInfoRefresh;
        GlobalActionManager.Instance.updateInfoEvent.AddListener(userListener);
        Click(btnVip, OnBtnVip);
        Click(btnLast, OnBtnLast);
        Click(btnNext, OnBtnNext);
        if (slider)
        {
            var l = PyxoEventListener.Get(slider!.gameObject)!;
            l.onDown = _ => _isChange = true;
            l.onUp = _ => SliderOnUp();
        }
        if (togglePlay)
        {
            playListener ??= OnTogglePlay;
            togglePlay!.onValueChanged.AddListener(playListener);
        }
        if (toggleCollect)
        {
            collectListener ??= OnToggleCollect;
            toggleCollect!.onValueChanged.AddListener(collectListener);
        }
        if (tabScroll)
        {
            tabScroll!.onItemChagneCenter = go => OnChannelChange(go ? go.GetComponent<LumoFMItem>() : null);
            tabScroll.onItemChanged = (go, offset) => OnItemsChange(go ? go.GetComponent<LumoFMItem>() : null, offset);
        }
        // Tabs assigned beforehand win; the wheel's content is searched only when the list is
        // empty.
        if (tabItems.Count == 0 && tabScroll && tabScroll!.GetContent() is { } content)
            tabItems.AddRange(content.GetComponentsInChildren<LumoFMItem>());
        foreach (var tab in tabItems)
        {
            // Without this link the tab's OnChangeNext and OnChageLast return at once.
            tab.node = this;
            tab.Init();
        }
        if (timer)
        {
            timer!.systemFormat = TimeFormat.MMSS;
            timer.endAction = OnTimerEnd;
            timer.curTimeTextRefreshAction = _ =>
            {
                // The test avoids a division by zero before a length is set; at 75 of 300 seconds
                // the slider gets 0.25.
                if (timer.TotalTime > 0) SetSlider((float)(timer.CurTime / timer.TotalTime));
            };
        }
        if (guide) guide!.Init();
        if (vipBuyWindow) vipBuyWindow!.Init();
    }

    private static void Click(SceneObject? go, Action action)
    {
        if (go) PyxoEventListener.Get(go)!.onClick = _ => action();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (guide) guide!.Open();
        isChangeAuido = false;
        foreach (var tab in tabItems) tab.Open();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        if (btnVip) btnVip!.SetActive(!UserInfoModel.IsVip);
    }

    private void UserInfoRefresh(UserInfoData _)
    {
        if (this && btnVip) btnVip!.SetActive(!UserInfoModel.IsVip);
    }

    public override void EnterAnimationEndAction()
    {
        if (HotFix()) return;
        base.EnterAnimationEndAction();
        SelectDefault();
    }

    private void SelectDefault()
    {
        defaultSelected = true;
        if (tabItems.Count == 0) return;
        LumoFMItem? tab = null;
        if (m_ChannelIndex >= 0)
        {
            tab = tabItems.FirstOrDefault(t => t.motifyId == m_ChannelIndex);
            // This path does not go through StartAudio, so the flags are cleared here; otherwise
            // StartProgress would pause the timer while the service plays on.
            m_IsStop = m_IsPause = false;
        }
        // Must be reset before the tab is centred, because OnChannelChange ignores calls while it
        // is 0 or more. m_OpenPlayIndex stays, as OnChannelChange still needs it.
        m_ChannelIndex = -1;
        if (!tab) tab = tabItems[Math.Clamp(defaultIndex, 0, tabItems.Count - 1)];
        if (tabScroll) tabScroll!.SetCenter(tab!.gameObject);
        else OnChannelChange(tab);
    }

    public void OnChannelChange(LumoFMItem? tab)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [tab]); return; }
        // The wheel centres a tab of its own when it first shows: the page's choice comes with SelectDefault.
        if (!tab || !defaultSelected || m_ChannelIndex >= 0 || tab == curItem) return;
        if (curItem)
        {
            // Has to run while curItem is still the old tab, or the old channel's position would
            // be lost.
            SaveProgress();
            curItem!.OnChange(false);
        }
        lastItem = curItem;
        curItem = tab;
        if (changeChannelAnim) changeChannelAnim!.PlayAll();
        // Loads the tab's playlist on its first selection, so it comes before tab.data is read
        // below.
        tab!.OnChange(true);
        tab.transform.localScale = Vector3.One;
        if (m_OpenPlayIndex < 0)
        {
            // The seek is 0 here because StartAudio jumps to the saved second itself, through
            // RefreshAudio.
            if (tab.data is { datas.Count: > 0 } data) LoadAudio(StartAudio, data.playIndex, 0);
            else PlayNothing();
        }
        else if (tab.data is { datas.Count: > 0 } data)
        {
            // Back from the mini-player: the service goes on playing, the page only catches up with it.
            data.playIndex = Math.Clamp(m_OpenPlayIndex, 0, data.datas.Count - 1);
            m_CurPlayIndex = data.playIndex;
            // The service's position replaces the stored one, so RefreshUI starts the timer where
            // the sound really is.
            data.GetFMData()!.curTime = GetMusicCurPosition();
            InitAudio(GetCataloguePaths(), PlayModelEnum.CatalogueLoop);
            NativeMusicTools.Instance.MusicPrepareComplete = () =>
            {
                if (this) StartAudio();
            };
            RefreshUI(resume: false);
        }
        // The request is used up: the next tab change loads its audio in the normal way.
        m_OpenPlayIndex = m_ChannelIndex = -1;
    }

    // A channel without programmes: whatever played stops and the page shows nothing to play.
    private void PlayNothing()
    {
        if (!m_IsStop) StopAudio();
        if (titleText is not null) titleText.text = "";
        if (anchorText is not null) anchorText.text = "";
        if (togglePlay) togglePlay!.ChangeUI(false);
        if (slider) slider!.SetValueWithoutNotify(0);
    }

    public void OnItemsChange(LumoFMItem? tab, float offset)
    {
        // The centred tab has full size and its neighbours shrink to a floor: offset 0.05 gives
        // 0.95, offset 0.3 gives 0.9.
        if (tab) tab!.transform.localScale = Vector3.One * MathF.Max(0.9f, 1 - offset);
    }

    /// <summary>
    /// Keeps the order and length of datas, so an index reported by the service is also an index
    /// into the playlist. Without a channel the list is empty.
    /// </summary>
    public List<string> GetCataloguePaths()
    {
        var paths = new List<string>();
        if (Channel is { } c)
            foreach (var d in c.datas) paths.Add(LumoFMManager.AudioUrl(d));
        return paths;
    }

    public override void LoadAudio(Action? action, int curPlayIndex, int seek)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [action, curPlayIndex, seek]); return; }
        if (!this) return;
        // Switched off before the flag below goes up, since OnTogglePlay turns changes away while
        // a load is running.
        if (togglePlay) togglePlay!.SetIsOn(false);
        isChangeAuido = true;
        if (loading) loading!.alpha = 1;
        InitAudio(GetCataloguePaths(), PlayModelEnum.CatalogueLoop);
        // The service's report ends the watch first, so a late timeout cannot stop a programme
        // that has started.
        base.LoadAudio(() =>
        {
            StopWatch();
            action?.Invoke();
        }, curPlayIndex, seek);
        // Ends the watch of an earlier load, which would otherwise time out in the middle of this
        // one.
        StopWatch();
        loadWatch = StartRoutine(LoadWatch());
    }

    // No report from the service within the players' limit: the loading ends and nothing plays.
    private IEnumerator LoadWatch()
    {
        var until = Time.realtimeSinceStartupAsDouble + LoadTimeout;
        while (Time.realtimeSinceStartupAsDouble < until) yield return null;
        loadWatch = null;
        // Lifts the block on the buttons, so the user can try again after the failure.
        isChangeAuido = false;
        if (loading) loading!.alpha = 0;
        m_IsStop = m_IsPause = true;
        if (togglePlay) togglePlay!.ChangeUI(false);
        TipManager.Instance.OpenTip(TipType.SimpleTip, LoadFailedTip, 0, null, null, "200000010", "200000012");
    }

    private void StopWatch()
    {
        if (loadWatch is not null) StopRoutine(loadWatch);
        loadWatch = null;
    }

    public override void PlayMusic(string paths, int index)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [paths, index]); return; }
        base.PlayMusic(paths, index);
        m_CurPlayIndex = index;
    }

    public override void StartAudio()
    {
        if (HotFix()) return;
        base.StartAudio();
        RefreshAudio();
        RefreshUI();
    }

    private void RefreshAudio()
    {
        if (Programme is not { } p) return;
        // Whole seconds only: 75.8 seeks to 75, and 0.9 becomes 0 and needs no seek. The value is
        // taken now because the timer may change curTime during the delay.
        var second = (int)p.curTime;
        if (second <= 0) return;
        UIUtils.DelayExecuteAction(SeekDelay, () =>
        {
            if (this) SeekToPosition(second);
        });
    }

    /// <summary>
    /// With resume false the toggle changes only through ChangeUI, for a service that is already
    /// playing.
    /// </summary>
    private void RefreshUI(bool resume = true)
    {
        if (timer) timer!.Stop();
        StopLengthWait();
        var p = Programme;
        var t = p is null ? 0 : (int)p.curTime;
        if (titleText is not null) titleText.text = p is null ? "" : MultilingualManager.GetTextDescribeFromId(p.title) ?? "";
        if (anchorText is not null) anchorText.text = p is null ? "" : MultilingualManager.GetTextDescribeFromId(p.anchor) ?? "";
        // Cleared before the toggle is set below, because OnTogglePlay refuses changes while a
        // load is marked.
        isChangeAuido = false;
        if (loading) loading!.alpha = 0;
        if (togglePlay)
        {
            if (resume) togglePlay!.SetIsOn(true);
            else togglePlay!.ChangeUI(true);
        }
        var length = GetMusicLength();
        if (length > 0) StartProgress(length, t);
        else lengthWait = StartRoutine(WaitLength(t));
    }

    // The service may not know the length yet: ask again until it does, then start the count.
    private IEnumerator WaitLength(int t)
    {
        while (true)
        {
            var until = Time.realtimeSinceStartupAsDouble + LengthRetry;
            while (Time.realtimeSinceStartupAsDouble < until) yield return null;
            var length = GetMusicLength();
            if (length <= 0) continue;
            // Cleared before the count starts, as the routine is about to end and StopLengthWait
            // must not stop it later.
            lengthWait = null;
            StartProgress(length, t);
            yield break;
        }
    }

    private void StopLengthWait()
    {
        if (lengthWait is not null) StopRoutine(lengthWait);
        lengthWait = null;
    }

    /// <summary>
    /// Starts the timer at 0 and moves it to t after SeekDelay. With t = 75 and length = 300, the
    /// frames before the jump are ignored by SetSlider, so 75 is not overwritten by a value near 0.
    /// </summary>
    private void StartProgress(int length, int t)
    {
        if (!timer) return;
        // Until the timer stands at the saved second, its first frames would overwrite that progress.
        seekPending = t >= 1;
        timer!.StartTimer(length, null);
        // A paused or stopped programme gets its length and position, but its count stands still.
        if (m_IsPause || m_IsStop) timer.Pause();
        if (t < 1) return;
        UIUtils.DelayExecuteAction(SeekDelay, () =>
        {
            if (!this) return;
            seekPending = false;
            if (timer && timer!.IsInit) timer.Seek(t);
        });
    }

    /// <summary>
    /// Runs on each refresh of the timer's time: it moves the handle and records the position in
    /// memory, but writes to the store at most once per SaveInterval.
    /// </summary>
    public void SetSlider(float value)
    {
        if (_isChange || seekPending) return;
        if (slider) slider!.SetValueWithoutNotify(value);
        if (Programme is not { } p || !timer) return;
        p.curTime = timer!.CurTime;
        var now = Time.realtimeSinceStartupAsDouble;
        if (now - lastSave < SaveInterval) return;
        lastSave = now;
        LumoFMManager.Instance.SaveData(Channel!);
    }

    /// <summary>Writes the playlist with the progress as it stands.</summary>
    public void SaveProgress()
    {
        if (Channel is not { } c) return;
        // When the timer is not ready or its jump is still due, the recorded curTime is kept and
        // saved as it is.
        if (Programme is { } p && timer && timer!.IsInit && !seekPending) p.curTime = timer.CurTime;
        lastSave = Time.realtimeSinceStartupAsDouble;
        LumoFMManager.Instance.SaveData(c);
    }

    public void SliderOnUp()
    {
        if (Programme is { } p && slider)
        {
            // Turns the slider's fraction into seconds: 0.5 of a 240-second programme gives 120.
            p.curTime = slider!.value * GetMusicLength();
            seekPending = false;
            LumoFMManager.Instance.SaveData(Channel!);
            lastSave = Time.realtimeSinceStartupAsDouble;
            if (timer) timer!.Seek(p.curTime);
            // The timer moves first and the service follows its time, cut to whole seconds, so
            // that both stand at the same place.
            SeekToPosition(timer ? (int)timer!.CurTime : (int)p.curTime);
        }
        // The drag flag falls one frame later, so a timer refresh in this frame cannot pull the
        // handle back.
        UIUtils.DelayExecuteActionForFrame(1, () =>
        {
            if (this) _isChange = false;
        });
    }

    public void OnTimerEnd()
    {
        // A finished programme starts over when its turn comes again; this is saved before
        // OnChangeNext moves playIndex on.
        if (Programme is { } p) p.curTime = 0;
        if (Channel is { } c) LumoFMManager.Instance.SaveData(c);
        if (curItem) curItem!.OnChangeNext();
    }

    public void OnBtnNext()
    {
        if (IsChangeAudio() || !curItem) return;
        // Comes before StopAudio, which stops the timer the position is read from, and before the
        // tab changes playIndex, which decides the programme that receives it.
        SaveProgress();
        StopAudio();
        curItem!.OnChangeNext();
    }

    public void OnBtnLast()
    {
        if (IsChangeAudio() || !curItem) return;
        SaveProgress();
        StopAudio();
        curItem!.OnChageLast();
    }

    public override void StopAudio()
    {
        if (HotFix()) return;
        base.StopAudio();
        if (timer) timer!.Stop();
        // Otherwise a length that arrives late would start the timer for audio that has been
        // stopped.
        StopLengthWait();
    }

    /// <summary>The upsell took the end of the playlist: nothing goes on playing.</summary>
    internal void HaltForUpsell()
    {
        // The next button has already called StopAudio on its way here, while the timer's end has
        // not, hence the test.
        if (!m_IsStop) StopAudio();
        if (togglePlay) togglePlay!.ChangeUI(false);
    }

    /// <summary>
    /// More than a query: during a load it also shows the loading tip, so call it only in answer to
    /// a user's action or a change of programme.
    /// </summary>
    public bool IsChangeAudio()
    {
        if (!isChangeAuido) return false;
        TipManager.Instance.OpenTip(TipType.SimpleTip, LoadingTip, 0, null, null, "200000010", "200000012");
        return true;
    }

    /// <summary>
    /// True just once per user on this device, and not for a VIP. OnChangeNext then halts at the
    /// end of the playlist; on false it goes round to index 0.
    /// </summary>
    public bool OpenVipBuyWindow()
    {
        if (UserInfoModel.IsVip) return false;
        var key = VipWindowKeyPrefix + UserInfoModel.UserId;
        if (Preferences.HasKey(key)) return false;
        Preferences.SetInt(key, 1);
        if (vipBuyWindow) vipBuyWindow!.Open();
        return true;
    }

    public void OnTogglePlay(bool isOn)
    {
        if (IsChangeAudio())
        {
            // The tap changed the look; the state stays as it was.
            if (togglePlay) togglePlay!.ChangeUI(!isOn);
            return;
        }
        if (isOn)
        {
            ResumeAudio();
            if (timer && timer!.IsInit) timer.Play();
        }
        else
        {
            // Saves the position before the pause, so it survives if the user leaves the page from
            // here.
            SaveProgress();
            PauseAudio();
            if (timer) timer!.Pause();
        }
    }

    public void OnToggleCollect(bool isOn)
    {
        if (HotFixFor(1) is { } hf) InvokeHotFix(hf, [isOn]);
    }

    public void OnBtnVip() => NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);

    public override void OnAppPause(bool isPause)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isPause]); return; }
        base.OnAppPause(isPause);
        if (isPause)
        {
            curAppPauseIndex = m_CurPlayIndex;
            SaveProgress();
            return;
        }
        // A radio that was paused or stopped did not move on in the background, so its page stays
        // as it is.
        if (m_IsPause || m_IsStop || Channel is not { } c || c.datas.Count == 0) return;
        var now = Math.Clamp(m_CurPlayIndex, 0, c.datas.Count - 1);
        if (!GetPlaying())
        {
            _isChange = false;
            m_IsStop = m_IsPause = true;
            if (timer) timer!.Stop();
        }
        c.playIndex = now;
        // The playlist catches up before RefreshUI reads it: left at index 1 and now at 3,
        // programmes 1 and 2 start over and 3 takes the service's position.
        curItem!.ApplyAsyncData(curAppPauseIndex, now, GetMusicCurPosition());
        RefreshUI();
    }

    /// <summary>
    /// Describes the playback for the mini-player; playIndex and channelIndex are the pair that
    /// OpenNode takes to return to this programme.
    /// </summary>
    public override void RefreshData()
    {
        if (HotFix()) return;
        musicHoverData = new MusicHoverData
        {
            musicType = MusicType.FM,
            playModelEnum = PlayModelEnum.CatalogueLoop,
            musicCount = GetCataloguePaths().Count,
            playIndex = m_CurPlayIndex,
            channelIndex = curItem ? curItem!.motifyId : -1,
        };
    }

    protected override void Teardown()
    {
        if (HotFix()) return;
        // Saved first, while the timer still holds the position.
        SaveProgress();
        base.Teardown();
        StopWatch();
        StopLengthWait();
        if (timer) timer!.Stop();
        if (togglePlay && playListener is not null) togglePlay!.onValueChanged.RemoveListener(playListener);
        if (toggleCollect && collectListener is not null) toggleCollect!.onValueChanged.RemoveListener(collectListener);
        // The event belongs to the shared GlobalActionManager, so a listener left there would go
        // on calling a closed page.
        if (userListener is not null) GlobalActionManager.Instance.updateInfoEvent.RemoveListener(userListener);
    }
}
