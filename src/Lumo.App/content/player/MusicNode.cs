/*
 * Plays music items on top of the shared AudioPlayerNode and adds a countdown whose end pauses the
 * audio. The static OpenNode overloads store the item, clock option and clock times in MusicState
 * before the node opens; AttachClock then starts the countdown from those times, and
 * AttachedOneFrameLater seeks it and clears them. RefreshData goes the other way and packs list
 * and clock into a MusicHoverData for the mini-player. While the app is away the countdown is
 * held, and BeforeResync takes the missed seconds off it.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

using Timer = Lumo.App.UI.Timer;

namespace Lumo.App.Content;

/// <summary>The music player: the meditation player's twin, with a sleep clock.</summary>
public sealed class MusicNode : AudioPlayerNode<SingleMusicData>
{
    public const string ClockOffText = "定时关闭";

    public MusicCatalogue? catalogue;
    public MusicClockWindow? clockWindow;
    public SceneObject? btnClock;

    /// <summary>
    /// Held as a service of the current HostRuntime, not in the node, so the static OpenNode
    /// methods can write it before a node exists and the clock choice outlives a closed one.
    /// </summary>
    private sealed class MusicState
    {
        public readonly ClassState player = new();
        public MusicClockData? curClockData;
        public float maxTimer, curTimer;
    }

    private static MusicState M => HostRuntime.Current.GetService(static _ => new MusicState());

    public static SingleMusicData? curMusicData => M.player.curData;
    public static List<SingleMusicData> catalogueDatas => M.player.catalogueDatas;

    /// <summary>The clock option last chosen; kept between openings.</summary>
    public static MusicClockData? curClockData
    {
        get => M.curClockData;
        set => M.curClockData = value;
    }

    protected override ClassState Class => M.player;
    protected override AudioCatalogManager<SingleMusicData> Manager => MusicManager.Instance;
    protected override string ModelKeySuffix => "_MusicPlayModelIndex";
    protected override CollectType CollectKind => CollectType.Music;
    protected override string EmptyListLog => "音乐目录获取失败 type:";
    protected override string TemplatePrefix => "Music";
    protected override string TemplateFolder => MusicManager.MusicPath + "/";
    protected override MusicType Kind => MusicType.Music;
    protected override bool CatalogueShowing => catalogue && catalogue!.gameObject.activeSelf;

    private Timer? ClockTimer => clockWindow ? clockWindow!.timer : null;

    public static void OpenNode(int id, int seek, bool isOpenPlay)
    {
        // The first option serves as the default only while nothing has been chosen, which gives
        // the clock window an entry to centre.
        if (M.curClockData is null && MusicManager.Instance.clockDatas.Count > 0) M.curClockData = MusicManager.Instance.clockDatas[0];
        if (!PrepareOpen(M.player, MusicManager.Instance, id, seek, isOpenPlay)) return;
        NodeManager.OpenNode<MusicNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    /// <summary>Back from the mini-player: the item, the clock option and the clock's time from the record.</summary>
    public static void OpenNode(MusicHoverData musicData)
    {
        var m = M;
        m.maxTimer = musicData.maxTime;
        m.curTimer = musicData.curTime;
        var clocks = MusicManager.Instance.clockDatas;
        // An index outside the list leaves the current option as it is.
        if (musicData.timeIndex >= 0 && musicData.timeIndex < clocks.Count) m.curClockData = clocks[musicData.timeIndex];
        // channelIndex must hold the item's id by now; the mini-player writes the playing item's
        // id into it before calling here.
        OpenNode(musicData.channelIndex, 0, false);
    }

    public void ChangeMusic(SingleMusicData data) => ChangeItem(data);

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        Click(btnClock, () =>
        {
            ResetHideCountdown();
            if (clockWindow) clockWindow!.Open();
        });
        if (clockWindow)
        {
            clockWindow!.Init();
            if (ClockTimer) ClockTimer!.endAction = PauseAudio;
        }
    }

    protected override void BeforeCatalogue()
    {
        if (ClockTimer && ClockTimer!.curTimeText is { } t) t.text = ClockOffText;
    }

    protected override void AttachClock()
    {
        var m = M;
        Debug.Log("========== MusicNode: maxTimer:" + m.maxTimer.ToString(CultureInfo.InvariantCulture));
        Debug.Log("========== MusicNode: curTimer:" + m.curTimer.ToString(CultureInfo.InvariantCulture));
        // A maxTimer of 0 means no clock was handed over. Otherwise the countdown starts at full
        // length here and is moved to the time left one frame later: with 900 and 600 it starts at
        // 900, then seeks to 600.
        if (m.maxTimer != 0 && ClockTimer) ClockTimer!.StartTimer(m.maxTimer, null);
    }

    // The music player keeps its controls up until the first touch or the next start report.
    protected override void AttachedOneFrameLater()
    {
        var m = M;
        if (m.maxTimer != 0 && ClockTimer) ClockTimer!.Seek(m.curTimer);
        // Cleared once used, so that a later opening without a record does not bring the old
        // countdown back.
        m.maxTimer = m.curTimer = 0;
    }

    /// <summary>
    /// True only while a pause notice has stopped the clock itself, so a clock that was already
    /// paused stays paused on return.
    /// </summary>
    private bool clockHeld;

    // Frames may go on while the app is away; the time away is added once, from the wall clock, on return.
    protected override void OnPauseNotice(bool isPause)
    {
        if (!ClockTimer || !ClockTimer!.IsInit) return;
        if (isPause && !ClockTimer.IsPause)
        {
            ClockTimer.Pause();
            clockHeld = true;
        }
        else if (!isPause && clockHeld)
        {
            clockHeld = false;
            ClockTimer.Play();
        }
    }

    protected override void BeforeResync()
    {
        if (!ClockTimer || !ClockTimer!.IsInit) return;
        // CurTime is the time left, so the seconds away are subtracted: 600 left and 45 away seeks
        // to 555. clockOfflineTime must already hold a duration, which OnAppPause works out on
        // return.
        ClockTimer.Seek(ClockTimer.CurTime - clockOfflineTime);
        Debug.Log("音乐 seek时间：" + ClockTimer.CurTime.ToString(CultureInfo.InvariantCulture));
    }

    protected override void InitCatalogue()
    {
        if (catalogue) catalogue!.Init();
    }

    protected override void OpenCatalogue()
    {
        if (catalogue) catalogue!.Open();
    }

    protected override void TeardownCatalogue()
    {
        if (catalogue) catalogue!.Teardown();
    }

    protected override void Teardown()
    {
        if (HotFix()) return;
        base.Teardown();
        // A countdown left running could still reach its end and call PauseAudio on a player that
        // is gone.
        if (ClockTimer) ClockTimer!.Stop();
    }

    protected override SingleAudioItemBase? LoadTemplate(string name, string folder) =>
        BundleManager.Instance.GetPrefab<SingleMusicBase>(name, folder);

    public override void RefreshData()
    {
        if (HotFix()) return;
        // The mini-player finds the playing item's id by indexing this list with the service's
        // path index, so its order has to match the paths being played.
        var data = new MusicHoverData { singleMusicDatas = curCatalogueDatas };
        FillHoverData(data);
        // Only a clock with time left goes over: an ended one would hide the disc at once.
        if (ClockTimer && ClockTimer!.IsInit && ClockTimer.CurTime > 0)
        {
            data.maxTime = (float)ClockTimer.TotalTime;
            data.curTime = (float)ClockTimer.CurTime;
        }
        var clocks = MusicManager.Instance.clockDatas;
        // IndexOf gives -1 for an option that is not in the list; Max turns that into 0, the same
        // index as when nothing was chosen.
        data.timeIndex = curClockData is null ? 0 : Math.Max(0, clocks.IndexOf(curClockData));
        musicHoverData = data;
    }
}
