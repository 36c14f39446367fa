/*
 * Runs one level of bird sorting between the player and the rules engine in Game6Manager. Init
 * loads frames and tables and joins the engine's events; Open, which needs the record from
 * SetData, picks a backdrop and gives the engine its prop counts; StartRound deals and draws the
 * board. Taps and props go to the engine, which answers through callbacks and events, and changed
 * counts are copied back into gameData. The run finishes in EndGame, reached through CheckEndGame
 * or from outside; ended lets it through once, and isEndGame decides whether it counts as won.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// Game 6, bird sort: the board the rules engine deals, taps turned into engine calls, the engine's events
/// played as flights and sounds, the two props, the egg riddles, and the end of the level or of the clock.
/// </summary>
public sealed partial class Game6 : SingleGameBase
{
    public const int GameId = 6;
    public const float RowStep = 165;
    public const float MoveStagger = 0.05f;
    public const float ResultSeconds = 2;
    public const string CoveredTip = "请先移动枝头鸟儿";
    public const string NoTargetTip = "没有可移动的目标";
    public const string NoPropTip = "次数已经消耗完了哦~";
    public const string ListLimitTip = "树枝数量已达上限";
    public const string AllClearedTip = "已经全部消除完啦";
    public const string ReDealTip = "无法继续移动了，即将重新排列";
    public const string WonText = "恭喜过关";
    public const string SelectTeachText = "想要同时选中几个相同的鸟儿，请点击更靠近树干的鸟哦";
    public const string DropTeachText = "哇，鸟儿留下了颗金蛋，赶快点击看看里面有什么吧~";

    public List<SceneObject?> bgs = new();
    public List<SceneObject?> fgs = new();
    public Game6ItemNormal? itemNormal;
    public Game6ItemSpecial? itemSpecial;
    public Game6ItemList? itemList;
    public Game6Target? targetPfb;
    public List<RectTransform?> listStartTf = new();
    public RectTransform? listContent;
    public RectTransform? itemContent;
    public RectTransform? targetContent;
    public SceneObject? prop1;
    public SceneObject? prop2;
    public Text? prop1Text;
    public Text? prop2Text;
    public Game6Settle? settle;
    public Game6QuestionWindow? questionWindow;
    public Game6ResultWindow? resultWindow;
    public Game6OtherTeach? otherTeach;
    public RectTransform? finger;
    public SceneObject? mask;

    [NonSerialized] public Game6Data? gameData;
    [NonSerialized] public int itemListIndex;
    /// <summary>
    /// The engine has declared the level complete. Views may still be leaving, so the run itself is
    /// over only when ended is set.
    /// </summary>
    [NonSerialized] public bool isEndGame;
    /// <summary>
    /// Branch views in use, by the engine's branch id; CreateItemList adds and DestroyItemList
    /// removes.
    /// </summary>
    [NonSerialized] public readonly Dictionary<int, Game6ItemList> _itemListDic = new();
    [NonSerialized] public readonly Dictionary<int, Game6ItemBase> _itemDic = new();
    /// <summary>
    /// A list, not a queue, because birds and eggs share it and CreateItem has to pick by kind.
    /// </summary>
    [NonSerialized] public readonly List<Game6ItemBase> _itemPool = new();
    [NonSerialized] public readonly Queue<Game6ItemList> _itemListPool = new();
    [NonSerialized] public readonly Queue<Game6Target> _targetPool = new();
    [NonSerialized] public readonly List<Game6Target> _targetList = new();
    [NonSerialized] public readonly Dictionary<int, Game6PuzzleData> _puzzleDic = new();
    [NonSerialized] public readonly List<Game6LevelData> _levelDatas = new();
    /// <summary>
    /// Index 0 holds the frames of look 1, index 9 those of look 10.
    /// </summary>
    [NonSerialized] public readonly List<List<Sprite>> birdAnims = new();
    [NonSerialized] public readonly List<ResourceBundle> _abList = new();
    [NonSerialized] public int _curQaId;
    /// <summary>
    /// Left by UpdateSpecialMove while a riddle is open, taken and cleared by RunMoveSpecial.
    /// </summary>
    [NonSerialized] public Action? _moveSpecialAction;
    /// <summary>Views made from the templates over the view's life (pools keep them).</summary>
    [NonSerialized] public int createdCount;

    // The run ends once, whichever of the clock and the last fly-away comes first.
    private bool ended;
    /// <summary>
    /// CheckEndGame and EndGame can both raise the level; this keeps a win to one step, level 7 to
    /// 8 and not to 9.
    /// </summary>
    private bool levelRaised;

    private static Game6Manager Manager => Game6Manager.Instance;
    private static SingleGameManager Hub => SingleGameManager.Instance;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        _itemListDic.Clear();
        _itemDic.Clear();
        _itemPool.Clear();
        _itemListPool.Clear();
        _targetPool.Clear();
        _targetList.Clear();
        LoadBirdAnims();
        if (itemNormal) itemNormal!.Init();
        if (questionWindow)
        {
            questionWindow!.Init();
            questionWindow.game6 = this;
        }
        if (resultWindow) resultWindow!.Init();
        if (otherTeach) otherTeach!.Init();
        if (settle) settle!.Close();
        Manager.Init();
        ReadTables();
        AddListener();
        if (PyxoEventListener.Get(prop1) is { } p1) p1.onClick = _ => UseProp1();
        if (PyxoEventListener.Get(prop2) is { } p2) p2.onClick = _ => UseProp2();
    }

    /// <summary>
    /// The record is fetched as Game6Data whatever T is; a T that it can't be cast to gives null to
    /// the caller, though gameData is still set.
    /// </summary>
    public override T SetData<T>()
    {
        var record = base.SetData<Game6Data>();
        // Cleared so that an earlier win isn't carried into this run.
        record.isSuccess = false;
        gameData = record;
        return (record as T)!;
    }

    /// <summary>The ten looks' wing frames, each sorted by the number after "bird{i}_".</summary>
    public void LoadBirdAnims()
    {
        if (HotFix()) return;
        birdAnims.Clear();
        _abList.Clear();
        for (var i = 1; i <= 10; i++)
        {
            var bundle = GetCustomBundle("AnimSprite/" + i.ToString(CultureInfo.InvariantCulture));
            var sprites = GetSritesForAb(bundle) ?? new List<Sprite>();
            var prefix = "bird" + i.ToString(CultureInfo.InvariantCulture) + "_";
            // Added even when the bundle gave no sprites, so that a look's index stays its number
            // minus one.
            birdAnims.Add(SortFrames(sprites, prefix));
            if (bundle is not null) _abList.Add(bundle);
        }
    }

    /// <summary>Frames in the order of their number (1, 2, …, 10); names without one go last.</summary>
    public static List<Sprite> SortFrames(IEnumerable<Sprite> sprites, string prefix) =>
        sprites.OrderBy(s => FrameNumber(s.name, prefix)).ThenBy(s => s.name, StringComparer.Ordinal).ToList();

    /// <summary>
    /// Reads the digits right after the prefix, ignoring case: "Bird3_10" with "bird3_" gives 10. A
    /// missing prefix, no digits or a number too large for int gives int.MaxValue, which sorts
    /// last.
    /// </summary>
    public static int FrameNumber(string name, string prefix)
    {
        var at = name.IndexOf(prefix, StringComparison.OrdinalIgnoreCase);
        if (at < 0) return int.MaxValue;
        var digits = name.AsSpan(at + prefix.Length);
        // Counts the leading digits, so text after the number does no harm: "bird3_10b" still
        // gives 10.
        var n = 0;
        while (n < digits.Length && char.IsAsciiDigit(digits[n])) n++;
        return n > 0 && int.TryParse(digits[..n], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : int.MaxValue;
    }

    private void ReadTables()
    {
        _puzzleDic.Clear();
        foreach (var row in Rows("Game6PuzzleConfig"))
        {
            var puzzle = Game6PuzzleData.Read(row);
            // The first row with an id wins; later ones are logged and skipped.
            if (!_puzzleDic.TryAdd(puzzle.id, puzzle)) HostRuntime.Current.Log.Error("配表:Game6PuzzleConfig中已经配置过这个id:" + puzzle.id);
        }
        _levelDatas.Clear();
        foreach (var row in Rows("Game6LevelConfig")) _levelDatas.Add(Game6LevelData.Read(row, HostRuntime.Current.Log.Error));
    }

    /// <summary>
    /// A missing table, or one that isn't an array, reads as no rows, which LevelRow and
    /// UpdateItemSpecial both allow for.
    /// </summary>
    private IEnumerable<JsonNode?> Rows(string table) => SetJsonData(table) is JsonArray rows ? rows : [];

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // UnloadUnusedAssets empties the list, so opening again after it has to load the frames
        // anew.
        if (birdAnims.Count == 0) LoadBirdAnims();
        foreach (var o in bgs)
            if (o) o!.SetActive(false);
        foreach (var o in fgs)
            if (o) o!.SetActive(false);
        var rnd = Game6Manager.Random;
        // One draw, 0 to 2, chooses both background and foreground so that they match; a list too
        // short for it shows none.
        var a = rnd.Next(0, 3);
        if (a < bgs.Count && bgs[a]) bgs[a]!.SetActive(true);
        if (a < fgs.Count && fgs[a]) fgs[a]!.SetActive(true);
        // Four values for each backdrop: backdrop 0 gives 0 to 3, backdrop 2 gives 8 to 11.
        itemListIndex = rnd.Next(0, 4) + 4 * a;
        var d = gameData!;
        if (gameModel == GameModel.Free)
            ResetNameForUI(string.Format(CultureInfo.InvariantCulture, "{0}  Lv{1}", Hub.GetNameForId(d.gameId) ?? "", d.curLevel));
        // From here on the engine keeps the working counts; the prop handlers and Answer copy them
        // back into the record.
        Manager.prop1Count = d.prop1Count;
        Manager.prop2Count = d.prop2Count;
        ShowPropCounts();
    }

    public override void StartRound()
    {
        if (HotFix()) return;
        base.StartRound();
        var row = LevelRow();
        // Four birds of each kind: a row of 5 branches and 3 kinds deals 12 birds.
        Manager.Start(row.itemListCount, row.itemTypeCount * 4);
        if (mask) mask!.SetActive(false);
        // After Start, because it draws what the engine has just dealt, and before the guide,
        // which points at these views.
        BuildBoard();
        CheckSelectTeach();
    }

    /// <summary>The level's row of the table; a missing table plays its first band's size.</summary>
    public Game6LevelData LevelRow()
    {
        if (_levelDatas.Count == 0)
        {
            HostRuntime.Current.Log.Error("小鸟游戏没有关卡配置，按5根树枝3种小鸟玩");
            return new Game6LevelData { itemListCount = 5, itemTypeCount = 3 };
        }
        // Without a record the level counts as 1.
        return _levelDatas[Game6LevelData.RowIndex(gameData?.curLevel ?? 1, _levelDatas.Count)];
    }

    private void ShowPropCounts()
    {
        if (gameData is not { } d) return;
        if (prop1Text) prop1Text!.text = d.prop1Count.ToString(CultureInfo.InvariantCulture);
        if (prop2Text) prop2Text!.text = d.prop2Count.ToString(CultureInfo.InvariantCulture);
    }

    private static void OpenTip(string text) =>
        TipManager.Instance.OpenTip(TipType.SimpleTip, text, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);

    private static void PlayAudio(string sound) => Hub.PlayAudio(sound);

    public void OnClick(int itemListId, int itemIndexInList)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [itemListId, itemIndexInList]); return; }
        // The first callback tells the player that the bird is covered, the second that it has
        // nowhere to go; a tap the engine accepts comes back through its events.
        Manager.Input(itemListId, itemIndexInList,
            () =>
            {
                OpenTip(CoveredTip);
                PlayAudio("Error");
            },
            () =>
            {
                OpenTip(NoTargetTip);
                PlayAudio("Error");
            });
    }

    public void UseProp1()
    {
        if (HotFix()) return;
        // Callbacks in order: prop used, none left, branch limit reached. The engine lowers the
        // count, so the record copies it and doesn't subtract again.
        Manager.PropAddList(
            () =>
            {
                gameData!.prop1Count = Manager.prop1Count;
                ShowPropCounts();
            },
            () => OpenTip(NoPropTip),
            () => OpenTip(ListLimitTip));
    }

    public void UseProp2()
    {
        if (HotFix()) return;
        // Same pattern as UseProp1, with the last callback for a board that has nothing left to
        // clear.
        Manager.PropOneClickPrompt(
            () =>
            {
                gameData!.prop2Count = Manager.prop2Count;
                ShowPropCounts();
            },
            () => OpenTip(NoPropTip),
            () => OpenTip(AllClearedTip));
    }

    /// <summary>A riddle's answer (null: given up); the egg goes in any case, after the result window for an answer.</summary>
    public void Answer(string? answer)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [answer]); return; }
        if (answer is null)
        {
            // Giving up skips the engine's Answer and the result window, but the egg still has to
            // leave.
            RunMoveSpecial();
            return;
        }
        // Compares with the answer's displayed text, exactly; an id without a riddle counts as
        // wrong.
        var right = _puzzleDic.TryGetValue(_curQaId, out var puzzle) && answer == MultilingualManager.GetTextDescribeFromId(puzzle.answer);
        // Kept to see whether Manager.Answer changes this count: unchanged passes 1 to the result
        // window, changed passes 0.
        var before = Manager.prop1Count;
        Manager.Answer(right);
        if (resultWindow) resultWindow!.OpenWindow(right, Manager.prop1Count == before ? 1 : 0);
        UIUtils.DelayExecuteAction(ResultSeconds, () =>
        {
            // The delay runs on the app object: the game may have gone meanwhile.
            if (!this) return;
            if (resultWindow) resultWindow!.Close();
            RunMoveSpecial();
            if (gameData is { } d)
            {
                // The engine has held the new counts since Manager.Answer; record and labels
                // follow now, as the result window closes.
                d.prop1Count = Manager.prop1Count;
                d.prop2Count = Manager.prop2Count;
            }
            ShowPropCounts();
        });
    }

    private void RunMoveSpecial()
    {
        var action = _moveSpecialAction;
        // Cleared before the call, so the same egg can't be sent off twice.
        _moveSpecialAction = null;
        action?.Invoke();
        // The egg's leaving changed the board as much as a move does: it may have been the last way out.
        if (action is not null) Manager.CheckIsNeedReSet();
    }

    /// <summary>Once the level is complete and nothing is left on screen, the level goes up and the run ends.</summary>
    public void CheckEndGame()
    {
        if (HotFix()) return;
        // Called after each fly-away; all but the one that empties _itemDic turn back here.
        if (!isEndGame || ended || _itemDic.Count > 0 || gameData is not { } d) return;
        d.curLevel++;
        // Set before EndGame, which would otherwise raise the level a second time.
        levelRaised = true;
        EndGame(d);
    }

    public override void EndGame(SingleGameData record)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [record]); return; }
        if (ended) return;
        // Set before anything else, so a call that comes back in during the steps below is turned
        // away.
        ended = true;
        PauseGame(true, null);
        // The engine's events stop reaching the view here, so nothing starts a new flight behind
        // the settlement.
        RemoveListener();
        if (otherTeach) otherTeach!.Close();
        var d = gameData ?? record;
        // Not complete when the run stopped: no level gain and no win card, straight to the base
        // settlement.
        if (!isEndGame)
        {
            base.EndGame(d);
            return;
        }
        // The engine had the level complete when the clock ran out: it counts as won.
        if (!levelRaised && gameData is { } g)
        {
            g.curLevel++;
            levelRaised = true;
        }
        // The win card comes first and the base settlement follows from its callback; without a
        // card it follows at once.
        if (settle) settle!.Open(() => base.EndGame(d));
        else base.EndGame(d);
    }

    public override void UnloadUnusedAssets()
    {
        if (HotFix()) return;
        base.UnloadUnusedAssets();
        foreach (var bundle in _abList) bundle.Unload(true);
        _abList.Clear();
        // The frames came from the bundles just unloaded, and an empty list is what makes Open
        // load them again.
        birdAnims.Clear();
    }

    protected override void OnDestroyed()
    {
        // Covers a view destroyed before its run reached EndGame.
        RemoveListener();
        base.OnDestroyed();
    }
}
