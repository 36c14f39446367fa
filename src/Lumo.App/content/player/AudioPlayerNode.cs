/*
 * Runs a full-screen audio page: the base node and NativeMusicTools handle the sound, while this
 * class keeps playlist, texts, pictures, timer and controls in step with it. A subclass's opener
 * fills ClassState through PrepareOpen and then opens the node; Init wires the controls, and Open
 * either loads the track or attaches to audio already running. A load ends in Prepared, reached
 * from the start report or from the timeout in LoadWatch. The inherited flags m_IsPause and
 * m_IsStop choose the buttons, and m_CurPlayIndex marks the place in the playlist.
 */
using System.Collections;
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

using Timer = Lumo.App.UI.Timer;

namespace Lumo.App.Content;

/// <summary>
/// A full-screen long-audio player (meditation or music): one category of its catalogue as the playlist,
/// the current item's texts, pictures and template, the progress slider, play/pause, the play-mode cycle,
/// the playlist window, the favourite toggle and controls that hide themselves while playing.
/// </summary>
public abstract class AudioPlayerNode<TData> : NativeMusicNode where TData : SingleAudioItemData, new()
{
    /// <summary>No start report this long after a load: the service is taken as stuck.</summary>
    public const float LoadTimeout = 20f;

    /// <summary>What one player class keeps between openings.</summary>
    protected sealed class ClassState
    {
        /// <summary>
        /// Set by PrepareOpen and ChangeItem. Picture and favourite answers compare their record
        /// with it to learn whether their item is still the one shown.
        /// </summary>
        public TData? curData;
        public List<TData> catalogueDatas = new();
        public int seek;
        /// <summary>
        /// True makes Open load the track, false makes it attach to audio already running. Open
        /// puts it back to true at its end, so an attach has to be asked for anew.
        /// </summary>
        public bool isOpenPlay = true;
        public ResourceBundle? spriteAb;
    }

    public Timer? timer;
    public SceneObject? btnOptionContent;
    public SceneObject? btnPlay;
    public SceneObject? btnPause;
    public RawImage? bg;
    public ToggleChange? collectToggle;
    public Text? titleText;
    public Text? desText;
    public Slider? slider;
    public SceneObject? catalogueOnce;
    public SceneObject? singleLoop;
    public SceneObject? singleOnce;
    public SceneObject? btnChangeModel;
    public SceneObject? btnCatalogue;
    public SceneObject? btnHide;
    public CommonAnimationNew? content;
    public CanvasGroup? loading;
    public RectTransform? itemParent;
    /// <summary>
    /// The order of the play-mode button's cycle. The stored preference is an index into this list,
    /// so reordering it changes what a stored choice means.
    /// </summary>
    public List<PlayModelEnum> playModels = new();
    public float hideTotalTime = 5;

    /// <summary>
    /// The playable part of the class's catalogue: VIP items are left out for a non-member.
    /// m_CurPlayIndex counts in this list, not in catalogueDatas, and GetCataloguePaths builds the
    /// service's list from it in the same order.
    /// </summary>
    [NonSerialized] public List<TData> curCatalogueDatas = new();
    [NonSerialized] public int curMusicLength;
    [NonSerialized] public int curPlayModelIndex;
    [NonSerialized] public float hideCountdown;
    /// <summary>
    /// True while the slider is held, so that timer ticks do not pull the handle away from the
    /// finger.
    /// </summary>
    [NonSerialized] public bool _isChange;
    [NonSerialized] public CanvasGroup? contentCanvasGroup;
    [NonSerialized] public SingleAudioItemBase? curItem;
    private Routine? hideRoutine;
    /// <summary>
    /// The time limit of the load now waiting, or null. WatchLoad stops the former one first, so
    /// two limits do not run side by side.
    /// </summary>
    private Routine? loadWatch;
    private Action<float>? sliderListener;
    private Action<bool>? collectListener;
    /// <summary>
    /// True while code sets the toggle, so that OnCollectChange does not send the loaded state back
    /// as a user's request.
    /// </summary>
    private bool settingCollect;

    /// <summary>
    /// Has to return the same object at each access, because this class writes its state through it
    /// and reads it back later.
    /// </summary>
    protected abstract ClassState Class { get; }
    protected abstract AudioCatalogManager<TData> Manager { get; }
    protected abstract string ModelKeySuffix { get; }
    protected abstract CollectType CollectKind { get; }
    protected abstract string EmptyListLog { get; }
    protected abstract string TemplatePrefix { get; }
    protected abstract string TemplateFolder { get; }
    protected abstract MusicType Kind { get; }
    /// <summary>Whether the playlist window shows (the controls then stay up).</summary>
    protected abstract bool CatalogueShowing { get; }
    protected abstract void InitCatalogue();
    protected abstract void OpenCatalogue();
    protected abstract void TeardownCatalogue();
    /// <summary>
    /// May return null; the page then runs without a template.
    /// </summary>
    protected abstract SingleAudioItemBase? LoadTemplate(string name, string folder);

    public TData? CurData => Class.curData;
    public List<TData> CatalogueDatas => Class.catalogueDatas;

    /// <summary>
    /// The user id leads the key, so each account keeps its own play mode on a shared device.
    /// </summary>
    protected static string ModelKey(string suffix) => UserInfoModel.UserId + suffix;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        GlobalActionManager.Instance.InvokMusicHoverDataAction(null, false, Class.isOpenPlay);
        Click(btnPlay, ResumeAudio);
        Click(btnPause, PauseAudio);
        Click(btnChangeModel, NextPlayModel);
        Click(btnCatalogue, () =>
        {
            ResetHideCountdown();
            OpenCatalogue();
        });
        Click(btnHide, ToggleControls);
        if (slider)
        {
            var l = PyxoEventListener.Get(slider!.gameObject)!;
            l.onDown = _ => BeginSliderDrag();
            l.onUp = _ => EndSliderDrag();
            // Kept in a field because Teardown has to pass RemoveListener the same delegate.
            sliderListener ??= OnSliderChange;
            slider.onValueChanged.AddListener(sliderListener);
        }
        if (collectToggle)
        {
            collectListener ??= OnCollectChange;
            collectToggle!.onValueChanged.AddListener(collectListener);
        }
        if (timer)
        {
            timer!.systemFormat = TimeFormat.MMSS;
            timer.curTimeTextRefreshAction = _ =>
            {
                // Set without notice, or each tick would run OnSliderChange and seek the timer to
                // where it already is. A total of zero is skipped because it is the divisor; at 30
                // of 120 the slider stands at 0.25.
                if (!_isChange && slider && timer.TotalTime != 0) slider!.SetValueWithoutNotify((float)(timer.CurTime / timer.TotalTime));
            };
            timer.endAction = OnTrackEnd;
        }
        InitCatalogue();
        // Hiding and showing the controls works through this group's alpha, so one is added where
        // the layout has none.
        if (content) contentCanvasGroup = content!.GetComponent<CanvasGroup>() ?? content.gameObject.AddComponent<CanvasGroup>();
    }

    protected static void Click(SceneObject? go, Action action)
    {
        if (go) PyxoEventListener.Get(go)!.onClick = _ => action();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        var s = Class;
        // Restored before InitAudio and LoadAudio run, since both paths pass on CurMode, which
        // indexes playModels with it.
        curPlayModelIndex = Preferences.GetInt(ModelKey(ModelKeySuffix), 0);
        // A stored index from a longer cycle (a layout change) starts the cycle again.
        if (curPlayModelIndex < 0 || curPlayModelIndex >= playModels.Count) curPlayModelIndex = 0;
        BeforeCatalogue();
        LoadCatalogueData();
        if (!s.isOpenPlay)
        {
            // Attaching: the flags are cleared so that the page shows the pause button, and the
            // service gets list and mode without a new load.
            m_IsStop = m_IsPause = false;
            InitAudio(GetCataloguePaths(), CurMode);
        }
        // ChangeItem also finds m_CurPlayIndex from the record's id, so it has to come before
        // LoadAudio below, which passes that index on.
        if (s.curData is not null) ChangeItem(s.curData);
        if (s.isOpenPlay)
        {
            LoadAudio(StartAudio, m_CurPlayIndex, 0);
        }
        else
        {
            // LoadAudio, which sets this callback otherwise, is skipped on this path. Without it a
            // later start report would not restart the timer for the next track.
            NativeMusicTools.Instance.MusicPrepareComplete = () =>
            {
                if (!this) return;
                Prepared();
                StartAudio();
            };
            curMusicLength = GetMusicLength();
            if (timer) timer!.StartTimer(curMusicLength, null);
            AttachClock();
            // The position is read a frame later, and the page may have been destroyed by then.
            UIUtils.DelayExecuteActionForFrame(1, () =>
            {
                if (!this) return;
                if (timer) timer!.Seek(GetMusicCurPosition());
                AttachedOneFrameLater();
            });
        }
        s.isOpenPlay = true;
    }

    /// <summary>Music writes its clock text here.</summary>
    protected virtual void BeforeCatalogue() { }

    /// <summary>Music restarts the handed-over clock here.</summary>
    protected virtual void AttachClock() { }

    /// <summary>
    /// Ends the attach path with the same two steps that end StartAudio on the load path.
    /// </summary>
    protected virtual void AttachedOneFrameLater()
    {
        RefreshView();
        ResetHideCountdown();
    }

    /// <summary>
    /// An empty cycle falls back to the catalogue loop. Otherwise the index must lie within
    /// playModels, which Open and NextPlayModel see to.
    /// </summary>
    private PlayModelEnum CurMode => playModels.Count == 0 ? PlayModelEnum.CatalogueLoop : playModels[curPlayModelIndex];

    private bool Playable(TData d) => !d.isVip || UserInfoModel.IsVip;

    public void LoadCatalogueData()
    {
        // Filled once per node: a later call keeps the list, even if the user's membership has
        // changed since.
        if (curCatalogueDatas.Count > 0) return;
        foreach (var d in Class.catalogueDatas)
            if (Playable(d)) curCatalogueDatas.Add(d);
        if (curCatalogueDatas.Count == 0) Debug.LogError(EmptyListLog + (Class.curData?.type ?? ""));
    }

    /// <summary>A downloaded copy in the audio folder (named after the title's text id) plays before the address.</summary>
    public List<string> GetCataloguePaths()
    {
        var paths = new List<string>();
        foreach (var d in curCatalogueDatas)
        {
            if (!Playable(d)) continue;
            var local = UrlConfig.AudioFolderPath + d.title + ".mp3";
            paths.Add(File.Exists(local) ? local : Manager.GetAudioUrlForId(d.id));
        }
        return paths;
    }

    /// <summary>
    /// Hides the controls behind the loading mark and starts the load. The given action is not
    /// passed to the base, which gets null; it runs from the start report, after Prepared has
    /// brought the controls back.
    /// </summary>
    public override void LoadAudio(Action? action, int curPlayIndex, int seek)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [action, curPlayIndex, seek]); return; }
        if (!this) return;
        InitAudio(GetCataloguePaths(), CurMode);
        if (btnOptionContent) btnOptionContent!.SetActive(false);
        if (loading) loading!.alpha = 1;
        base.LoadAudio(null, curPlayIndex, seek);
        // Set after the base call, so it replaces whatever callback stood there before, including
        // that of an earlier load.
        NativeMusicTools.Instance.MusicPrepareComplete = () =>
        {
            if (!this) return;
            Prepared();
            action?.Invoke();
        };
        WatchLoad();
    }

    /// <summary>
    /// Ends the wait for a load. The watch is stopped as well, or it would run out later and mark a
    /// playing track as stopped.
    /// </summary>
    private void Prepared()
    {
        if (loadWatch is not null) StopRoutine(loadWatch);
        loadWatch = null;
        if (btnOptionContent) btnOptionContent!.SetActive(true);
        if (loading) loading!.alpha = 0;
    }

    // A service that never reports the start would leave the loading mark up for good: give the controls back.
    private void WatchLoad()
    {
        if (loadWatch is not null) StopRoutine(loadWatch);
        loadWatch = StartRoutine(LoadWatch());
    }

    private IEnumerator LoadWatch()
    {
        var until = Time.realtimeSinceStartupAsDouble + LoadTimeout;
        while (Time.realtimeSinceStartupAsDouble < until) yield return null;
        // Cleared before Prepared, which would otherwise stop the very routine that is calling it.
        loadWatch = null;
        Debug.LogError("音频加载超时");
        Prepared();
        // Both flags are set so that RefreshView shows the play button. The start callback stays
        // in place, so a report that comes after the limit still runs it.
        m_IsStop = m_IsPause = true;
        if (timer) timer!.Stop();
        RefreshView();
    }

    /// <summary>
    /// Reached from the start report and, in single loop, from OnTrackEnd. The length is read again
    /// because the service may have moved to another track.
    /// </summary>
    public override void StartAudio()
    {
        if (HotFix()) return;
        base.StartAudio();
        curMusicLength = GetMusicLength();
        if (timer) timer!.StartTimer(curMusicLength, null);
        RefreshView();
        ResetHideCountdown();
    }

    public override void ChangePlayModel(PlayModelEnum playModel)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [playModel]); return; }
        base.ChangePlayModel(playModel);
        // The icons read m_CurPlayModel, so they are refreshed after the base call.
        RefreshModelIcons();
    }

    /// <summary>
    /// The catalogue loop has no icon among these three; in that mode all of them are hidden.
    /// </summary>
    private void RefreshModelIcons()
    {
        if (singleOnce) singleOnce!.SetActive(m_CurPlayModel == PlayModelEnum.SingleOnce);
        if (singleLoop) singleLoop!.SetActive(m_CurPlayModel == PlayModelEnum.SingleLoop);
        if (catalogueOnce) catalogueOnce!.SetActive(m_CurPlayModel == PlayModelEnum.CatalogueOnce);
    }

    public override void PlayAudio()
    {
        if (HotFix()) return;
        base.PlayAudio();
        ResetHideCountdown();
        if (timer && timer!.IsInit) timer.Play();
        RefreshView();
    }

    public override void PauseAudio()
    {
        if (HotFix()) return;
        base.PauseAudio();
        // Brings the controls back up. HideAnim ends as soon as it sees m_IsPause, so they stay up
        // during a pause.
        ResetHideCountdown();
        if (timer) timer!.Pause();
        RefreshView();
    }

    public override void StopAudio()
    {
        if (HotFix()) return;
        base.StopAudio();
        RefreshView();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        var playing = !m_IsPause && !m_IsStop;
        if (btnPause) btnPause!.SetActive(playing);
        if (btnPlay) btnPlay!.SetActive(!playing);
        CloseLeaveDialogUnlessPlaying();
    }

    /// <summary>Makes a record current and shows it, leaving the audio alone.</summary>
    public void ChangeItem(TData data)
    {
        // Set first, because the answers requested in ChangeUI are checked against it and would be
        // dropped if it still named the former item.
        Class.curData = data;
        var i = curCatalogueDatas.FindIndex(d => d.id == data.id);
        // A record outside the playable list leaves the index where it was.
        if (i >= 0) m_CurPlayIndex = i;
        if (loading) loading!.alpha = 0;
        if (bg) bg!.color = Color.white;
        _isChange = false;
        // The timer stays stopped until a start report, or the caller, starts it with the new
        // track's length.
        if (timer) timer!.Stop();
        UpdateTemplate(data);
        ChangeUI(data);
    }

    private void ChangeUI(TData data)
    {
        if (slider) slider!.SetValueWithoutNotify(0);
        if (titleText) titleText!.text = Manager.GetTitleForId(data.id) ?? "";
        if (desText) desText!.text = Manager.GetDesForId(data.id) ?? "";
        RefreshView();
        RefreshModelIcons();
        Manager.GetDisplayForId(data.id, tex => ShowPicture(tex, data, true));
        Manager.GetBgForId(data.id, tex => ShowPicture(tex, data, false));
        CollectManager.Instance.GetCollects(CollectKind, map =>
        {
            if (!this || Class.curData != data || !collectToggle) return;
            // The finally clears the flag even if a listener throws; left set, it would swallow
            // the user's later taps.
            settingCollect = true;
            try { collectToggle!.SetIsOn(map.ContainsKey(data.id)); }
            finally { settingCollect = false; }
        });
    }

    // The cover stands in until the background arrives; a late answer for an item no longer shown is dropped.
    private void ShowPicture(Texture2D? tex, TData data, bool cover)
    {
        if (!bg || tex is null || Class.curData != data) return;
        // A texture that the record no longer holds is dropped too.
        if (cover ? data.display != tex : data.bg != tex) return;
        // The two requests may answer in either order, so a cover that comes late does not replace
        // the background.
        if (cover && data.bg is not null && bg!.texture == data.bg) return;
        bg!.texture = tex;
        var rt = bg.rectTransform;
        float w = tex.width, h = tex.height, W = Main.canvasWidth, H = Main.canvasHeight;
        // Keeps the picture's proportions and fits the side with the smaller surplus to the
        // canvas. On a 1080 by 1920 canvas a 1000 by 2000 picture has surpluses of -80 and 80, so
        // its width becomes 1080 and its height 2160.
        rt.sizeDelta = w - W < h - H ? new System.Numerics.Vector2(W, W * h / w) : new System.Numerics.Vector2(H * w / h, H);
        rt.anchoredPosition = System.Numerics.Vector2.Zero;
    }

    private void UpdateTemplate(TData data)
    {
        // The template is chosen by the first item's id and then kept for the node's life; later
        // items reuse it with their own data through another Init.
        if (curItem)
        {
            curItem!.data = data;
            curItem.Init();
            return;
        }
        if (!itemParent) return;
        var name = TemplatePrefix + data.id.ToString(CultureInfo.InvariantCulture);
        var folder = TemplateFolder + name;
        Class.spriteAb ??= BundleManager.Instance.GetBundle(folder + "/Sprite");
        curItem = LoadTemplate(name, folder);
        if (!curItem) return;
        var rt = (RectTransform)curItem!.transform;
        rt.SetParent(itemParent, false);
        // Anchors in opposite corners with no size delta stretch the template over its parent.
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        rt.sizeDelta = System.Numerics.Vector2.Zero;
        rt.anchoredPosition = System.Numerics.Vector2.Zero;
        // The record has to be in place before Init, as in the reuse branch above.
        curItem.data = data;
        curItem.Init();
        curItem.Open();
    }

    private void BeginSliderDrag()
    {
        _isChange = true;
        // A hiding animation under way is stopped and the alpha put back, so the controls do not
        // vanish during the drag.
        if (content) content!.Stop();
        if (contentCanvasGroup) contentCanvasGroup!.alpha = 1;
        StopHide();
    }

    private void OnSliderChange(float value)
    {
        // Moves the timer alone; the sound follows when the slider is let go. A value of 0.25 on a
        // length of 240 gives 60.
        if (timer) timer!.Seek(curMusicLength * value);
    }

    private void EndSliderDrag()
    {
        // The timer holds the dragged position, cut to a whole number. The flag falls after the
        // seek, so ticks leave the handle alone until then.
        SeekToPosition(timer ? (int)timer!.CurTime : 0);
        _isChange = false;
        ResetHideCountdown();
    }

    /// <summary>
    /// Runs from the timer's end action, so the page follows its own clock here and not a report
    /// from the service.
    /// </summary>
    private void OnTrackEnd()
    {
        switch (m_CurPlayModel)
        {
            case PlayModelEnum.SingleOnce:
                StopAudio();
                break;
            case PlayModelEnum.SingleLoop:
                StartAudio();
                break;
            case PlayModelEnum.CatalogueOnce:
                PlayCatalogueNext(false);
                break;
            case PlayModelEnum.CatalogueLoop:
                PlayCatalogueNext(true);
                break;
        }
    }

    /// <summary>Shows the next item; the service moves on by itself and its start report restarts the progress.</summary>
    public void PlayCatalogueNext(bool isLoop)
    {
        // With three items, index 1 goes to 2, and index 2 goes to 0 in a loop. Without a loop
        // index 2 falls through to the stopped state below, as does an empty list.
        if (m_CurPlayIndex + 1 < curCatalogueDatas.Count || isLoop && curCatalogueDatas.Count > 0)
        {
            var next = m_CurPlayIndex + 1 < curCatalogueDatas.Count ? m_CurPlayIndex + 1 : 0;
            m_CurPlayIndex = next;
            ChangeItem(curCatalogueDatas[next]);
            return;
        }
        m_IsStop = m_IsPause = true;
        RefreshView();
    }

    private void NextPlayModel()
    {
        ResetHideCountdown();
        if (playModels.Count == 0) return;
        // Wraps round: with three modes, index 2 is followed by 0. The new index is stored at
        // once, so the next opening starts with it.
        curPlayModelIndex = (curPlayModelIndex + 1) % playModels.Count;
        Preferences.SetInt(ModelKey(ModelKeySuffix), curPlayModelIndex);
        ChangePlayModel(playModels[curPlayModelIndex]);
    }

    private void ToggleControls()
    {
        if (!contentCanvasGroup) return;
        // Half-faded controls count as shown and are hidden. A countdown still running sees the
        // zero alpha at its next step and ends.
        contentCanvasGroup!.alpha = contentCanvasGroup.alpha > 0 ? 0 : 1;
        if (contentCanvasGroup.alpha == 1) ResetHideCountdown();
    }

    private void OnCollectChange(bool isOn)
    {
        if (settingCollect || Class.curData is not { } data) return;
        CollectManager.Instance.RequestCollect(CollectKind, data.id, isOn, ok =>
        {
            // A refused change puts the toggle back, quietly.
            if (!ok && this && collectToggle) collectToggle!.ChangeUI(!isOn);
            // The favourites below reload either way, so they show what the server holds.
            CollectionNode.RefreshOpen(CollectKind);
        });
    }

    /// <summary>
    /// Shows the controls and starts the wait again from hideTotalTime. The old routine is stopped
    /// first, since two would count the same field down at double speed; an inactive node starts
    /// none.
    /// </summary>
    public void ResetHideCountdown()
    {
        hideCountdown = hideTotalTime;
        if (contentCanvasGroup) contentCanvasGroup!.alpha = 1;
        StopHide();
        if (gameObject.activeInHierarchy) hideRoutine = StartRoutine(HideAnim());
    }

    private void StopHide()
    {
        if (hideRoutine is not null) StopRoutine(hideRoutine);
        hideRoutine = null;
    }

    private IEnumerator HideAnim()
    {
        while (true)
        {
            // The routine ends here instead of waiting, so whatever ends the pause, closes the
            // playlist or shows the controls has to call ResetHideCountdown for them to hide
            // again.
            if (m_IsPause || CatalogueShowing || contentCanvasGroup && contentCanvasGroup!.alpha <= 0) yield break;
            hideCountdown -= Time.deltaTime;
            if (hideCountdown <= 0)
            {
                if (content) content!.PlayAll();
                else if (contentCanvasGroup) contentCanvasGroup!.alpha = 0;
                hideRoutine = null;
                yield break;
            }
            yield return null;
        }
    }

    public override void OnAppPause(bool isPause)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isPause]); return; }
        // Read before the base call, which may change the flags. A page that was paused or stopped
        // needs no catching up on return.
        var wasPlaying = !m_IsPause && !m_IsStop;
        OnPauseNotice(isPause);
        base.OnAppPause(isPause);
        if (isPause || !wasPlaying) return;
        BeforeResync();
        var atIndex = m_CurPlayIndex >= 0 && m_CurPlayIndex < curCatalogueDatas.Count ? curCatalogueDatas[m_CurPlayIndex] : null;
        if (GetPlaying())
        {
            // The service may have gone on to another track while the app was away. The shown item
            // is then replaced and the timer restarted; for the same item the delayed seek below
            // is enough.
            if (atIndex is not null && Class.curData?.id != atIndex.id)
            {
                Debug.Log("同步画面 " + atIndex.id.ToString(CultureInfo.InvariantCulture));
                ChangeItem(atIndex);
                curMusicLength = GetMusicLength();
                if (timer) timer!.StartTimer(curMusicLength, null);
            }
            ResetHideCountdown();
            UIUtils.DelayExecuteAction(0.1f, () =>
            {
                if (this && timer) timer!.Seek(GetMusicCurPosition());
            });
            return;
        }
        _isChange = false;
        // The sound ended while the app was away. The flags are set before ChangeItem, whose own
        // refresh already reads them.
        m_IsStop = m_IsPause = true;
        if (atIndex is not null) ChangeItem(atIndex);
        curMusicLength = GetMusicLength();
        if (timer) timer!.Stop();
        RefreshView();
    }

    /// <summary>Music holds its sleep clock while away (the desktop keeps stepping frames when minimised).</summary>
    protected virtual void OnPauseNotice(bool isPause) { }

    /// <summary>Music moves its sleep clock on by the time away here.</summary>
    protected virtual void BeforeResync() { }

    protected override void Teardown()
    {
        if (HotFix()) return;
        base.Teardown();
        // Stopped so that its end action does not run OnTrackEnd on a node being taken down.
        if (timer) timer!.Stop();
        TeardownCatalogue();
        if (slider && sliderListener is not null) slider!.onValueChanged.RemoveListener(sliderListener);
    }

    protected void FillHoverData(MusicHoverData data)
    {
        data.musicType = Kind;
        data.playModelEnum = m_CurPlayModel;
        // Counted from the path list, which leaves out items the user may not play, and not from
        // the whole catalogue.
        data.musicCount = GetCataloguePaths().Count;
        data.playIndex = m_CurPlayIndex;
    }

    /// <summary>The opener shared by both players: VIP items for a non-member open the member centre.</summary>
    protected static bool PrepareOpen(ClassState s, AudioCatalogManager<TData> manager, int id, int seek, bool isOpenPlay)
    {
        var data = manager.GetDataForId(id);
        if (data is null) return false;
        if (data.isVip && !UserInfoModel.IsVip)
        {
            NodeManager.OpenNode<Commerce.MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
            return false;
        }
        // Reached when the item may be played; both refusals above leave the former state
        // untouched. The state has to be filled before the node opens, because Init and Open read
        // it.
        s.catalogueDatas = manager.GetDataForsType(data.type);
        s.curData = data;
        s.seek = seek;
        s.isOpenPlay = isOpenPlay;
        return true;
    }
}
