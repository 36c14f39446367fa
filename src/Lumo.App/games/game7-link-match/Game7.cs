using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// Game 7: a link match. Pairs of emotion icons on a 5 × 7 board inside a ring of empty cells; two
/// tiles of one kind joined by a line of at most two turns vanish. A cleared board raises the level
/// and moves the island progress on.
/// </summary>
public sealed partial class Game7 : SingleGameBase
{
    public const int Rows = 7, Cols = 5, Border = 1;

    public int levelUpSpace = 10;
    public int maxkIslandNum = 15;
    public int minRound = 9;
    public int maxRound = 17;
    public int addround = 2;
    public int minLibraryIndex = 6;
    public int maxLibraryIndex = 14;
    public int addLibraryIndex = 1;

    public Game7Settle? settlePanel;
    public Image? islandBg;
    public GridLayoutGroup? gridLayoutGroup;
    public RectTransform? content;
    public Item? item;
    public SceneObject? backborad;
    public Game7MapAnim? mapAnim;

    [NonSerialized] public ResourceBundle? emotionsAb;
    [NonSerialized] public ResourceBundle? islandIconsAb;
    [NonSerialized] public ResourceBundle? curIslandBgAb;
    [NonSerialized] public Game7Data? gameData;
    [NonSerialized] public List<Sprite> emotionsLibrary = new();
    [NonSerialized] public List<Sprite> islandIcons = new();
    [NonSerialized] public readonly Dictionary<Vector2Int, Item> borderItemDic = new();
    [NonSerialized] public readonly List<Item> curItems = new();

    [NonSerialized] public int level;
    [NonSerialized] public int curRound;
    [NonSerialized] public int curLibraryIndex;
    [NonSerialized] public bool isLink;
    /// <summary>A dead-end check or a reshuffle's slides are under way: the tiles may not show the model.</summary>
    [NonSerialized] public bool isBusy;
    [NonSerialized] public bool isOption;
    [NonSerialized] public float timer;
    [NonSerialized] public readonly List<Vector2Int> nowPos = new();
    [NonSerialized] public readonly List<int> nowTypes = new();
    [NonSerialized] public Item? curClickMask;
    [NonSerialized] public readonly List<Vector2Int> tips = new();
    [NonSerialized] public readonly List<List<ItemData>> exchangePosList = new();
    /// <summary>The run has begun to end: no further pair, reshuffle or second end.</summary>
    [NonSerialized] public bool isEnding;

    /// <summary>Every draw of the view and its board; tests seed it.</summary>
    [NonSerialized] public Random? random;
    private Routine? hintRoutine;
    private Routine? linkRoutine;
    private Routine? slideWait;

    public Random Random => random ??= new Random(SingleGameManager.Instance.random.Next());
    public static Game7Manager Manager => Game7Manager.Instance;

    public override void Init()
    {
        _ = Random;
        base.Init();
        if (settlePanel)
        {
            settlePanel!.game = this;
            settlePanel.Init();
        }
        emotionsAb = GetCustomBundle("Library/Emotions/Sprite");
        curIslandBgAb = GetCustomBundle(IslandBgPath(IslandArtNumber()));
        islandIconsAb = GetCustomBundle("Library/IslandIcons/Sprite");
        emotionsLibrary = (GetSritesForAb(emotionsAb) ?? []).ToList();
        islandIcons = SortIslandIcons(GetSritesForAb(islandIconsAb) ?? []);
        if (islandBg) islandBg!.gameObject.SetActive(false);
    }

    public override T SetData<T>()
    {
        var record = base.SetData<Game7Data>();
        record.islandTotalExp = levelUpSpace;
        record.maxIslandNum = maxkIslandNum;
        record.isSuccess = false;
        record.isUnlockNewIsland = false;
        gameData = record;
        return (record as T)!;
    }

    /// <summary>The island art is numbered from 1 and ends at the last island; later islands show the last one.</summary>
    public int IslandArtNumber() => Math.Min(gameData?.curIslandIndex ?? 0, maxkIslandNum) + 1;

    private static string IslandBgPath(int n) => string.Format(CultureInfo.InvariantCulture, "IslandBgs/{0}/{0}", n);

    /// <summary>The island icons by the number in their names; a name that is no number is left out.</summary>
    public static List<Sprite> SortIslandIcons(IEnumerable<Sprite> sprites)
    {
        var numbered = new List<(int n, Sprite s)>();
        foreach (var s in sprites)
        {
            if (int.TryParse(s.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) numbered.Add((n, s));
            else Debug.LogError("岛屿图标的名字不是数字，不参与排序:" + s.name);
        }
        // Neighbours swap only when the later number is smaller, so equal numbers keep their order.
        for (var i = 0; i < numbered.Count; i++)
        for (var j = 0; j + 1 < numbered.Count - i; j++)
            if (numbered[j + 1].n < numbered[j].n) (numbered[j], numbered[j + 1]) = (numbered[j + 1], numbered[j]);
        return numbered.Select(p => p.s).ToList();
    }

    public Sprite? IslandIcon(int index)
    {
        if (islandIcons.Count == 0) return null;
        return islandIcons[Math.Clamp(Math.Min(index, maxkIslandNum), 0, islandIcons.Count - 1)];
    }

    public override void Open()
    {
        Debug.Log("A");
        if (backborad) backborad!.SetActive(false);
        var d = gameData!;
        if (gameModel == GameModel.Free)
            ResetNameForUI(string.Format(CultureInfo.InvariantCulture, "{0}  Lv{1}", SingleGameManager.Instance.GetNameForId(d.gameId) ?? "", d.curLevel));
        isEnding = false;
        isBusy = false;
        StopLink();
        Clear();
        SetLevel(d.curLevel);
        BuildBoard();
        if (islandBg && curIslandBgAb is { } bgs)
        {
            var name = IslandArtNumber().ToString(CultureInfo.InvariantCulture);
            islandBg!.sprite = (GetSritesForAb(bgs) ?? []).FirstOrDefault(s => s.name == name);
            islandBg.gameObject.SetActive(true);
        }
        if (gridLayoutGroup)
        {
            if (item && item!.rect is { } r && r) gridLayoutGroup!.cellSize = r.rect.size;
            gridLayoutGroup!.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            gridLayoutGroup.constraintCount = Manager.borderCol;
        }
    }

    /// <summary>Pairs and kinds of the level.</summary>
    public void SetLevel(int curLevel)
    {
        level = curLevel;
        var step = curLevel / levelUpSpace;
        curRound = Math.Min(minRound + step * addround, maxRound);
        curLibraryIndex = Math.Min(minLibraryIndex + step * addLibraryIndex, maxLibraryIndex);
    }

    /// <summary>A new board model for the run's level: pairs laid row by row, then shuffled.</summary>
    public void BuildBoard()
    {
        var m = Manager;
        m.NewBoard();
        m.random = Random;
        m.SetIconLibrary(emotionsLibrary.Take(curLibraryIndex));
        m.InitLibrary();
        m.SetBorder(Rows, Cols, Border);
        m.SetCurItemDatas(curRound);
        m.SetBorderData();
        m.ExChangeDataRandomPos();
    }

    public override void StartRound()
    {
        base.StartRound();
        // The frame stops a view for good only at the end of a run; this run has begun.
        isStop = false;
        if (!mapAnim)
        {
            BeginBoard();
            return;
        }
        // The clock starts with the board: the island's entrance takes a few seconds before it.
        HoldClock(true);
        mapAnim!.PlayEnterAnim(() =>
        {
            HoldClock(false);
            BeginBoard();
        });
    }

    private static void HoldClock(bool hold)
    {
        if (SingleGameManager.Instance.node is { } node && node) node.OnGamePause(hold);
    }

    private void BeginBoard()
    {
        if (!this || isEnding) return;
        Span();
        RunCheck();
        if (hintRoutine is { } h) StopRoutine(h);
        hintRoutine = StartRoutine(DieLoopCheck());
    }

    // A check of the board; a dead one is reshuffled.
    private void RunCheck()
    {
        isBusy = true;
        Manager.CheckMap(isDie =>
        {
            if (!this || isEnding) return;
            isBusy = false;
            isLink = false;
            if (!isDie) return;
            Debug.LogError("形成死局，可以调换位置了");
            ExchangeAnim();
        });
    }

    public void Clear()
    {
        isLink = false;
        nowPos.Clear();
        nowTypes.Clear();
        curClickMask = null;
    }

    /// <summary>Whether a tile's tap reaches the rules: not while linking, checking, sliding, paused or ending.</summary>
    public bool TakesTaps => !isLink && !isBusy && !isPause && !isStop && !isEnding;
}
