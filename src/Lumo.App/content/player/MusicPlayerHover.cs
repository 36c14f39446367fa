using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

using Timer = Lumo.App.UI.Timer;

namespace Lumo.App.Content;

/// <summary>
/// The home screen's floating mini-player: shown when a long-audio player is minimised, it follows the
/// background-music service (a ring for the item, the sleep clock's countdown), reopens the player on a
/// tap, and tells content cards whether their item is the one already playing.
/// </summary>
public sealed class MusicPlayerHover : NativeMusicNode
{
    /// <summary>A pointer up within this much real time of the down, without a move, is a tap.</summary>
    public const float TapTime = 0.3f;
    public const float SeekDelay = 0.1f;

    public DropToDragItem? handler;
    [NonSerialized] public MusicHoverData? musicData;
    public Timer? timer;
    public Timer? clockTimer;
    public Image? img;
    [NonSerialized] public float m_NowTime;
    [NonSerialized] public Vector2 m_NowPos;
    public List<SceneObject> m_ImgTypes = new();
    [NonSerialized] public int m_LastImgIndex;
    [NonSerialized] public bool isPlaying;

    private Action<MusicHoverData?, bool, bool>? hoverListener;
    private Func<MusicType, int, bool>? checkListener;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (timer)
        {
            timer!.curTimeTextRefreshAction = _ => RefreshAction(timer.TotalTime == 0 ? 0 : (float)(timer.CurTime / timer.TotalTime));
            timer.systemFormat = TimeFormat.MMSS;
            timer.endAction = OnTimerEnd;
        }
        if (clockTimer)
        {
            clockTimer!.endAction = ClockEndTime;
            clockTimer.systemFormat = TimeFormat.MMSS;
        }
        hoverListener ??= IsPlayMinMusic;
        checkListener ??= IsCheckPlay;
        GlobalActionManager.Instance.AddMusicHoverDataAction(hoverListener);
        GlobalActionManager.Instance.AddIsCheckMusicPlay(checkListener);
        gameObject.SetActive(true);
        if (handler)
        {
            handler!.onPointerDownAction = BeginFunc;
            handler.onPointerUpAction = DragEndFunc;
        }
        Show(false);
    }

    // The disc is part of the home node, not a screen of the back-key stack: the back key must not close it.
    protected override void JoinBackKeyList() { }

    public void IsPlayMinMusic(MusicHoverData? data, bool isMin, bool isStop)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [data, isMin, isStop]); return; }
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "============== IsPlayMinMusic  isMin:{0}", isMin ? "True" : "False"));
        if (!isMin || data is null)
        {
            Hide(isStop);
            return;
        }
        isPlaying = true;
        m_IsPause = m_IsStop = false;
        Show(true);
        musicData = data;
        var type = (int)data.musicType;
        if (type >= 0 && type < m_ImgTypes.Count)
        {
            if (m_LastImgIndex >= 0 && m_LastImgIndex < m_ImgTypes.Count && m_ImgTypes[m_LastImgIndex]) m_ImgTypes[m_LastImgIndex].SetActive(false);
            if (m_ImgTypes[type]) m_ImgTypes[type].SetActive(true);
            m_LastImgIndex = type;
        }
        // From now on each start report of the service (a new item of its list) restarts the ring.
        NativeMusicTools.Instance.MusicPrepareComplete = () =>
        {
            if (this) StartAudio();
        };
        StartAudio();
        // The disc shows the clock while one runs, else the item's time.
        ShowLabel(timer, data.maxTime == 0);
        ShowLabel(clockTimer, data.maxTime != 0);
        if (data.maxTime != 0 && clockTimer) clockTimer!.StartTimer(data.maxTime, null);
        UIUtils.DelayExecuteAction(SeekDelay, () =>
        {
            if (!this || musicData != data) return;
            if (timer) timer!.Seek(GetMusicCurPosition());
            if (data.maxTime != 0 && clockTimer) clockTimer!.Seek(data.curTime);
        });
    }

    private static void ShowLabel(Timer? t, bool on)
    {
        if (t && t!.curTimeText is { } label && label) label.gameObject.SetActive(on);
    }

    /// <summary>Hides; with stop, the service's audio stops too (the base's stop, not this one's).</summary>
    private void Hide(bool isStop)
    {
        isPlaying = false;
        m_IsPause = m_IsStop = true;
        Show(false);
        if (timer) timer!.Stop();
        if (clockTimer) clockTimer!.Stop();
        musicData = null;
        if (isStop) base.StopAudio();
    }

    public bool IsCheckPlay(MusicType type, int id)
    {
        if (HotFix(out var r, [type, id])) return r is true;
        if (musicData is null || !isPlaying) return false;
        if (type == musicData.musicType && !m_IsPause && !m_IsStop)
        {
            var playing = type switch
            {
                MusicType.FM => id,
                MusicType.Music => IdAt(musicData.singleMusicDatas, -1),
                MusicType.Meditaion => IdAt(musicData.singleMeditationDatas, -1),
                MusicType.Breathe => musicData.channelIndex,
                _ => -1,
            };
            if (id == playing)
            {
                EnterMusicFunc();
                return true;
            }
        }
        // The stop timer stays: a fresh player stops the old audio with its timer, and a card that opens
        // the member centre instead must leave a running clock alone.
        return false;
    }

    private int IdAt<T>(List<T>? list, int outside) where T : SingleAudioItemData =>
        list is not null && m_CurPlayIndex >= 0 && m_CurPlayIndex < list.Count ? list[m_CurPlayIndex].id : outside;

    public void Show(bool state)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [state]); return; }
        if (!canvasGroup) return;
        canvasGroup!.alpha = state ? 1 : 0;
        canvasGroup.blocksRaycasts = state;
        canvasGroup.interactable = state;
    }

    public void RefreshAction(float value)
    {
        if (img) img!.fillAmount = value;
    }

    public override void StartAudio()
    {
        if (HotFix()) return;
        base.StartAudio();
        var index = GetCurMusicIndex();
        if (musicData is not null) musicData.playIndex = index;
        m_CurPlayIndex = index;
        if (timer) timer!.StartTimer(GetMusicLength(), null);
    }

    public void OnTimerEnd()
    {
        if (HotFix()) return;
        if (musicData is null) return;
        switch (musicData.playModelEnum)
        {
            case PlayModelEnum.SingleOnce:
                StopAudio();
                break;
            case PlayModelEnum.SingleLoop or PlayModelEnum.CatalogueLoop:
                StartAudio();
                break;
            case PlayModelEnum.CatalogueOnce:
                if (musicData.playIndex + 1 < musicData.musicCount) StartAudio();
                else StopAudio();
                break;
        }
    }

    public override void StopAudio()
    {
        if (HotFix()) return;
        base.StopAudio();
        Debug.LogError("============= StopAudio:");
        Hide(false);
    }

    public void ClockEndTime()
    {
        if (HotFix()) return;
        Hide(false);
    }

    public void BeginFunc()
    {
        m_NowTime = Time.realtimeSinceStartup;
        m_NowPos = Rect.anchoredPosition;
    }

    public void DragEndFunc()
    {
        if (Time.realtimeSinceStartup - m_NowTime <= TapTime && Rect.anchoredPosition == m_NowPos) EnterMusicFunc();
        m_NowTime = 0;
        m_NowPos = Vector2.Zero;
    }

    private RectTransform Rect => (handler && handler!.rect is { } r && r ? r : transform as RectTransform)!;

    public void EnterMusicFunc()
    {
        if (HotFix()) return;
        isPlaying = false;
        var data = musicData;
        if (data is null) return;
        switch (data.musicType)
        {
            case MusicType.Music:
                data.channelIndex = IdAt(data.singleMusicDatas, 0);
                if (!MusicManager.Instance.datas.ContainsKey(data.channelIndex))
                {
                    Orphaned();
                    return;
                }
                if (clockTimer) data.curTime = (float)clockTimer!.CurTime;
                MusicNode.OpenNode(data);
                if (!PlayerTookOver<MusicNode>()) return;
                break;
            case MusicType.Meditaion:
                var id = IdAt(data.singleMeditationDatas, 0);
                if (!MeditationManager.Instance.datas.ContainsKey(id))
                {
                    Orphaned();
                    return;
                }
                MeditationNode.OpenNode(id, 0, false);
                if (!PlayerTookOver<MeditationNode>()) return;
                break;
            case MusicType.FM:
                LumoFMNode.OpenNode(data.playIndex, data.channelIndex);
                break;
            case MusicType.Breathe:
                if (SingleBreatheManager.Instance.GetDataForId(data.channelIndex) is null)
                {
                    Orphaned();
                    return;
                }
                // The page takes the clock on from where the disc has counted it to.
                if (clockTimer && clockTimer!.IsInit) data.curTime = (float)clockTimer.CurTime;
                SingleBreatheManager.Instance.OpenBreathe(data.channelIndex, data);
                break;
        }
        Hide(false);
    }

    // A members-only item after the membership ended opens the member centre instead of its player:
    // nothing would take the audio back, so it stops with the mini-player.
    private bool PlayerTookOver<TNode>() where TNode : Node
    {
        if (NodeManager.GetNode<TNode>() is { } page && page) return true;
        Hide(true);
        return false;
    }

    // No player can take the audio back: it would play on with nothing to stop it.
    private void Orphaned()
    {
        Debug.LogError("============= 找不到可返回的播放内容");
        Hide(true);
    }

    public override void OnAppPause(bool isPause)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isPause]); return; }
        if (m_IsPause || m_IsStop) return;
        base.OnAppPause(isPause);
        // Frames may go on while the app is away; the time away is added once, from the wall clock, on return.
        if (clockTimer && clockTimer!.IsInit)
        {
            if (isPause) clockTimer.Pause();
            else clockTimer.Play();
        }
        if (isPause || musicData is not { } data) return;
        if (!GetPlaying())
        {
            Hide(false);
            return;
        }
        if (data.maxTime != 0 && clockTimer) clockTimer!.Seek(clockTimer.CurTime - clockOfflineTime);
        if (data.playIndex != m_CurPlayIndex && timer) timer!.StartTimer(GetMusicLength(), null);
        data.playIndex = m_CurPlayIndex;
        UIUtils.DelayExecuteAction(SeekDelay, () =>
        {
            if (this && musicData == data && timer) timer!.Seek(GetMusicCurPosition());
        });
    }

    protected override void Teardown()
    {
        if (HotFix()) return;
        base.Teardown();
        if (hoverListener is not null) GlobalActionManager.Instance.RemoveMusicHoverDataAction(hoverListener);
        if (checkListener is not null) GlobalActionManager.Instance.RemoveIsCheckMusicPlay(checkListener);
        // The background audio ends with the home screen.
        Hide(NativeMusicTools.HasInstance);
    }
}
