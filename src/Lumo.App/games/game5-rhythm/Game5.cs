/*
 * Runs one round of falling blocks against the current song. Span asks the scheduler each frame
 * whether a block is due, and Spawn takes one from the pool and starts its fall. A block that is
 * tapped or lands comes back through ReBackPool, which calls EndGame. Settlement therefore waits
 * for two things: the scheduler has finished (_isEndGame) and no block is left in blockItems.
 * Settle then works out the accuracy, saves the song's figures and passes the end on to the base
 * game.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// Game 5: blocks fall down four tracks while the chosen song plays; a tapped block scores 2. The run
/// lasts as long as the song and settles when its last block has left.
/// </summary>
public sealed class Game5 : SingleGameBase
{
    public const int TapScore = 2;
    public const string PlayLogFormat = "播放曲目{0}";

    public Game5Block? blockItem;
    public RectTransform? blockContent;
    public List<RectTransform> trackStartPosList = new(), trackEndPosList = new();
    public Image? bgImg;
    public List<Sprite?> motifBgs = new(), motifBlocks = new();
    public Text? musicText;
    public Game5TargetPanel? targetPanel;
    public Game5SettlePanel? settlePanel;
    public List<RectTransform> animImgs = new();
    /// <summary>
    /// Per-type settings, numbered in TypeIndex order: 1 is Easy, 2 Medium and 3 Difficulty. The
    /// times bound the seconds a block takes to fall. Init gathers them into arrays.
    /// </summary>
    public float minTime1, maxTime1, minTime2, maxTime2, minTime3, maxTime3;
    public int maxCount1, maxCount2, maxCount3;

    [NonSerialized] public Random? random;
    [NonSerialized] public Game5Data? gameData;
    [NonSerialized] public float[] _minTimeArr = new float[3], _maxTimeArr = new float[3];
    [NonSerialized] public int[] _maxCountArr = new int[3];
    /// <summary>
    /// A block sits in exactly one of these once GetBlock has handed it out: blockItems while in
    /// play, blockPool after it has left.
    /// </summary>
    [NonSerialized] public readonly List<Game5Block> blockPool = new(), blockItems = new();
    /// <summary>
    /// curCount is the number of blocks in play and falls again as they leave; _blockAllCount only
    /// grows during a run and is the divisor for the accuracy.
    /// </summary>
    [NonSerialized] public int curCount, clickCount, _blockAllCount;
    [NonSerialized] public float _minIntervalTime;
    [NonSerialized] public bool _isEndGame;
    [NonSerialized] public Game5Scheduler? scheduler;
    /// <summary>The settlement (or the early end) has run; later ends change nothing.</summary>
    [NonSerialized] public bool settled;
    [NonSerialized] public float accuracy;
    [NonSerialized] public int support;
    private Routine? spanRoutine, barRoutine;

    /// <summary>
    /// Seeded with one draw from the manager's generator, so later draws here do not advance that
    /// shared one.
    /// </summary>
    public Random Random => random ??= new Random(SingleGameManager.Instance.random.Next());

    public List<Game5BlockData> _blockLastFour => scheduler?.lastFour ?? [];

    public override void Init()
    {
        // Creates the generator before the base Init, so the seed draw comes at a fixed point and
        // not at whichever use happens first.
        _ = Random;
        base.Init();
        if (targetPanel) targetPanel!.Init();
        if (settlePanel) settlePanel!.Init();
        InitAudioAnim();
        _minTimeArr = [minTime1, minTime2, minTime3];
        _maxTimeArr = [maxTime1, maxTime2, maxTime3];
        _maxCountArr = [maxCount1, maxCount2, maxCount3];
    }

    public override T SetData<T>()
    {
        var record = base.SetData<Game5Data>();
        gameData = record;
        // The stored song has no say: the run plays the current one.
        record.musicData = Game5MusicManager.Instance.GetCurMusic();
        return (record as T)!;
    }

    public override void SetMotif()
    {
        // The upper bound of Next is exclusive, so each background index can come up. The block
        // sprite is set on the template that GetBlock instantiates, so this belongs before the
        // first spawn.
        motifId = motifBgs.Count == 0 ? 0 : Random.Next(0, motifBgs.Count);
        if (bgImg && motifId < motifBgs.Count) bgImg!.sprite = motifBgs[motifId];
        if (blockItem && blockItem!.icon && motifId < motifBlocks.Count) blockItem.icon!.sprite = motifBlocks[motifId];
    }

    public override void Open()
    {
        clickCount = 0;
        if (musicText) musicText!.text = MultilingualManager.GetTextDescribeFromId(gameData?.musicData?.title) ?? "";
    }

    public override void ShowTarget(Action? then)
    {
        if (targetPanel) targetPanel!.Open(then);
        else base.ShowTarget(then);
    }

    public override void PlayBgAudio(string bgm)
    {
        // The bgm argument is not used: the audio name is the song's id, or -1 when there is no
        // song.
        var id = gameData?.musicData?.id ?? -1;
        LogUtils.Log(string.Format(CultureInfo.InvariantCulture, PlayLogFormat, id), true);
        base.PlayBgAudio(id.ToString(CultureInfo.InvariantCulture));
        // The run covers one pass of the song, so the source must not start over.
        if (SingleGameManager.Instance.node is { } page && page && page.bgAudioScore is { } source && source) source.loop = false;
        PlayAudioAnim();
    }

    public override void StartRound()
    {
        if (settled) return;
        // Stops an earlier Span first, since two running together would both spawn blocks and
        // raise the same counters.
        if (spanRoutine is not null) StopRoutine(spanRoutine);
        spanRoutine = StartRoutine(Span());
    }

    public override void EndRound() => base.EndRound();

    public override void AddScore(int score)
    {
        base.AddScore(score);
        // Counts scoring calls, not points: a tapped block adds 2 to the score but 1 here, which
        // keeps clickCount comparable with _blockAllCount.
        if (score > 0) clickCount++;
    }

    /// <summary>
    /// May be called many times in a run, as ReBackPool calls it for each block that leaves. It
    /// returns without effect until the last block is gone, and settled keeps the end from running
    /// twice.
    /// </summary>
    public override void EndGame(SingleGameData record)
    {
        if (settled) return;
        if (_blockAllCount == 0)
        {
            // No song (or no block yet) at time-up: the run ends as it stands, with nothing to count.
            settled = true;
            if (spanRoutine is not null) StopRoutine(spanRoutine);
            base.EndGame(record);
            return;
        }
        // Waits while blocks may still come or are still falling; the return of the last one calls
        // in again.
        if (!_isEndGame || blockItems.Count > 0) return;
        settled = true;
        Settle();
    }

    /// <summary>The share of blocks tapped, in single precision as the stored figures are.</summary>
    public static float Accuracy(int taps, int blocks) => (float)taps / (float)blocks * 100f;

    /// <summary>The applause range for an accuracy.</summary>
    public static (int min, int max) ApplauseRange(float accuracy) =>
        accuracy <= 60 ? (100, 200) : accuracy <= 80 ? (200, 300) : (300, 500);

    /// <summary>
    /// With 7 taps on 9 blocks the accuracy is 77.8, the applause is drawn from 200 to 300, and 77
    /// is stored. _blockAllCount is above 0 here because EndGame has dealt with zero already.
    /// </summary>
    private void Settle()
    {
        accuracy = Accuracy(clickCount, _blockAllCount);
        var (lo, hi) = ApplauseRange(accuracy);
        // The upper bound is exclusive, so hi + 1 lets hi itself be drawn.
        support = Random.Next(lo, hi + 1);
        var songs = Game5MusicManager.Instance;
        songs.SetCurMusicPlayCount();
        // The cast drops the fraction after the range was chosen: 60.5 earns the middle range but
        // is stored as 60.
        songs.SetCurMusicAccuracy((int)accuracy);
        songs.SetCurMusicSupport(support);
        var d = gameData!;
        // With a panel, the base end is handed over as its callback; without one it runs at once.
        if (settlePanel) settlePanel!.Open(() => base.EndGame(d));
        else base.EndGame(d);
    }

    public override void OnPauseGame(bool paused)
    {
        base.OnPauseGame(paused);
        // AudioAnim ends itself on a pause, so it has to be started afresh on resume.
        if (!paused) PlayAudioAnim();
    }

    /// <summary>The song type's index into the per-type values; an unknown type plays as Easy.</summary>
    public int TypeIndex()
    {
        var type = (int)(gameData?.musicData?.type ?? Game5MusicType.Easy);
        if (type is >= 0 and <= 2) return type;
        SingleGameManager.LogError("游戏5曲目类型不在0到2之间,按简单处理:" + type);
        return 0;
    }

    public float BlockHeight => blockItem ? blockItem!.rectTransform.rect.height : 0;

    /// <summary>
    /// The drop in Y along the first track, positive when its start lies above its end; 0 when
    /// either marker is missing, which Span replaces with 1.
    /// </summary>
    public float TrackLength => trackStartPosList.Count > 0 && trackEndPosList.Count > 0 && trackStartPosList[0] && trackEndPosList[0]
        ? trackStartPosList[0].position.Y - trackEndPosList[0].position.Y
        : 0;

    public IEnumerator Span()
    {
        _blockAllCount = 0;
        var d = TypeIndex();
        var t = Game5Scheduler.Uniform(Random, _minTimeArr[d], _maxTimeArr[d]);
        // Speed is the share of the track covered per second: a fall time of 2.5 s gives 0.4. It
        // goes onto the template, before any block of this run is made from it.
        if (blockItem) blockItem!.speed = t > 0 ? 1 / t : 0;
        var length = TrackLength;
        scheduler = new Game5Scheduler(t, BlockHeight, length > 0 ? length : 1, _maxCountArr[d], Random);
        _minIntervalTime = scheduler.minInterval;
        while (true)
        {
            if (!this) yield break;
            if (scheduler.Tick(Time.deltaTime, GetNodeAudioLength(), isPause, curCount) is { } record) Spawn(record);
            if (scheduler.finished)
            {
                // Only spawning is over at this point. Blocks still on the tracks go on falling,
                // and the return of the last one settles the run.
                _isEndGame = true;
                yield break;
            }
            yield return WaitForUtils.WaitFrame;
        }
    }

    /// <summary>
    /// Both counters move only once a block was really obtained, so a failed GetBlock does not
    /// lower the accuracy.
    /// </summary>
    private void Spawn(Game5BlockData record)
    {
        var block = GetBlock();
        if (block is null) return;
        // Must come before Move, because MoveAnim stops at once on an inactive block and pooled
        // blocks are inactive.
        block.gameObject.SetActive(true);
        block.data = record;
        var i = record.trackIndex;
        var start = i < trackStartPosList.Count && trackStartPosList[i] ? trackStartPosList[i].position : default;
        var end = i < trackEndPosList.Count && trackEndPosList[i] ? trackEndPosList[i].position : default;
        block.Move(new Vector2(start.X, start.Y), new Vector2(end.X, end.Y));
        curCount++;
        _blockAllCount++;
    }

    /// <summary>
    /// Reuses the oldest pooled block, else makes one from the template; null when the template or
    /// its parent is missing. Init runs on both paths to clear what the last use left behind.
    /// </summary>
    public Game5Block? GetBlock()
    {
        Game5Block? block = null;
        if (blockPool.Count > 0)
        {
            block = blockPool[0];
            blockPool.RemoveAt(0);
        }
        else if (blockItem && blockContent) block = Instantiate(blockItem!, blockContent);
        if (block is null) return null;
        block.game = this;
        block.Init();
        blockItems.Add(block);
        return block;
    }

    /// <summary>
    /// The block leaves blockItems before EndGame is called, since EndGame settles only when that
    /// list is empty.
    /// </summary>
    public void ReBackPool(Game5Block block)
    {
        blockItems.Remove(block);
        blockPool.Add(block);
        curCount--;
        EndGame(gameData ?? data!);
    }

    public void InitAudioAnim()
    {
        foreach (var bar in animImgs)
            if (bar) bar.localScale = new Vector3(1, (float)Random.NextDouble(), 1);
    }

    public void PlayAudioAnim()
    {
        if (barRoutine is not null) StopRoutine(barRoutine);
        barRoutine = StartRoutine(AudioAnim());
    }

    /// <summary>
    /// Eases each bar toward a random height, one step every three frames. The arrays are sized at
    /// the start, so animImgs must not grow while this runs.
    /// </summary>
    public IEnumerator AudioAnim()
    {
        var targets = animImgs.Select(_ => (float)Random.NextDouble()).ToArray();
        var progress = new float[animImgs.Count];
        while (true)
        {
            if (isPause) yield break;
            for (var i = 0; i < animImgs.Count; i++)
            {
                var bar = animImgs[i];
                if (!bar) continue;
                var cur = bar.localScale;
                var p = Math.Clamp(progress[i], 0f, 1f);
                // Moves by the share p of the distance left: from 0.2 toward 0.8 with p at 0.5
                // gives 0.5. The width is eased to 1 in the same way.
                bar.localScale = new Vector3(cur.X + (1 - cur.X) * p, cur.Y + (targets[i] - cur.Y) * p, 1);
                progress[i] += (float)Random.NextDouble() * 0.2f;
                if (progress[i] >= 1)
                {
                    targets[i] = (float)Random.NextDouble();
                    progress[i] = 0;
                }
            }
            for (var f = 0; f < 3; f++) yield return WaitForUtils.WaitFrame;
        }
    }
}
