/*
 * Runs a merge board on which tile views stay in their cells and only levels change hands. Init
 * hooks input and reads the tables, Open resets the panel, ShowTarget builds the background cells,
 * and StartRound brings the board in and calls CreateItem. A swipe reaches Option, which lets
 * Game8Rules.Swipe work on a level grid, writes it back, slides the views and then refreshes,
 * spawns and tests for the end. isMove locks the board during a slide and isGameOver lets EndGame
 * run once. CreateBgItem must come before CreateItem, because tiles take their positions from
 * bgItems.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// Game 8: a sliding merge board. A swipe pushes every tile to the swipe's edge; equal tiles that meet
/// merge into the next level and score twice that level; a swipe that moved something spawns a tile.
/// </summary>
public sealed class Game8 : SingleGameBase
{
    public Game8Settle? settlePanel;
    public SceneObject? btnEndGame;
    public RectTransform? backboard;
    public GridLayoutGroup? bgContent;
    public SceneObject? bgItem;
    public GridLayoutGroup? content;
    public SceneObject? dragOption;
    public Game8Item? item;
    public List<Sprite?> icons = new();
    public int rowCount = 4;
    public int colCount = 4;
    public int initSpwanCount = 2;
    public int spwanMaxLevel = 6;
    public int randomSpwanCount = 1;
    public float moveSpeed = 5;

    /// <summary>
    /// One tile view per cell, keyed by (row, column); an empty cell has a view too, with level -1.
    /// </summary>
    [NonSerialized] public readonly Dictionary<Vector2Int, Game8Item> items = new();
    [NonSerialized] public readonly Dictionary<int, Game8ItemUIData> itemUIDatas = new();
    [NonSerialized] public readonly List<SceneObject> bgItems = new();
    /// <summary>
    /// Highest level merged in this run, -1 before the first merge; Spawn hands it to SpawnLevel.
    /// </summary>
    [NonSerialized] public int curMaxMergeLevel = -1;
    [NonSerialized] public readonly List<Game8Item> animItems = new();
    /// <summary>
    /// True while a slide runs; Option ignores swipes meanwhile.
    /// </summary>
    [NonSerialized] public bool isMove;
    [NonSerialized] public bool isGameOver;
    [NonSerialized] public bool m_MouseMove;
    /// <summary>Every draw of the view; tests seed it.</summary>
    [NonSerialized] public Random? random;
    private Routine? moveRoutine;

    public Random Random => random ??= new Random(SingleGameManager.Instance.random.Next());
    private static Game8CtrlInput Ctrl => Game8CtrlInput.Instance;

    public override void Init()
    {
        // Draws the seed before base.Init, so nothing in there can shift it; a random set earlier
        // is kept.
        _ = Random;
        base.Init();
        if (btnEndGame && PyxoEventListener.Get(btnEndGame) is { } end)
            end.onClick = _ =>
            {
                if (!isPause && !isStop && !isGameOver && data is { } d) EndGame(d);
            };
        // In training the end button appears with the first score and stays away once the run is
        // over.
        if (gameModel == GameModel.Train)
            addScoreAction = _ =>
            {
                if (btnEndGame && !isGameOver) btnEndGame!.SetActive(true);
            };
        // The input object is shared and holds one handler, so this replaces the one before;
        // UnloadUnusedAssets takes it off again.
        Ctrl.inputAction = OnMove;
        if (dragOption && PyxoEventListenerContainDrag.Get(dragOption) is { } drag)
        {
            drag.onDown = _ =>
            {
                m_MouseMove = true;
                Ctrl.Start(new Vector3(Input.mousePosition, 0));
            };
            drag.onUp = _ =>
            {
                m_MouseMove = false;
                Ctrl.Start(new Vector3(Input.mousePosition, 0));
            };
            drag.onDrag = (_, e) =>
            {
                if (m_MouseMove) Ctrl.Check(new Vector3(e.position, 0));
                if (Input.touchCount == 0) return;
                var touch = Input.GetTouch(0);
                if (touch.phase == TouchPhase.Began) Ctrl.Start(new Vector3(touch.position, 0));
                else if (touch.phase == TouchPhase.Moved) Ctrl.Check(new Vector3(touch.position, 0));
            };
        }
        ReadTables();
    }

    private void ReadTables()
    {
        if (SetJsonData("Game8UIConfig") is System.Text.Json.Nodes.JsonArray ui)
            foreach (var row in ui)
            {
                // A row without a whole-number Level is skipped; a repeated Level replaces the
                // earlier row.
                if (row is null || !int.TryParse(row.TryGetString("Level", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) continue;
                itemUIDatas[level] = new Game8ItemUIData
                {
                    icon = level >= 0 && level < icons.Count ? icons[level] : null,
                    des = row.TryGetString("Des", ""),
                    slider = row.TryGetFloat("SettleSlider", 0),
                };
            }
        if (SetJsonData("Game8Config") is System.Text.Json.Nodes.JsonArray config)
            foreach (var row in config)
            {
                if (row is null) continue;
                // The present value is the fallback, so a missing key keeps it, and a later row
                // wins over an earlier one.
                initSpwanCount = row.TryGetInt("InitSpwanCount", initSpwanCount);
                spwanMaxLevel = row.TryGetInt("NewSpwanMaxLevel", spwanMaxLevel);
                randomSpwanCount = row.TryGetInt("NewSpwanCount", randomSpwanCount);
            }
    }

    /// <summary>
    /// A level missing from the table gets a fresh blank record, which is not stored, so callers
    /// need no null test.
    /// </summary>
    public Game8ItemUIData GetUIDataForLevel(int level) => itemUIDatas.TryGetValue(level, out var d) ? d : new Game8ItemUIData();

    public override void Open()
    {
        base.Open();
        if (settlePanel)
        {
            settlePanel!.game = this;
            settlePanel.Init();
        }
        if (btnEndGame) btnEndGame!.SetActive(false);
        if (backboard && bgContent)
        {
            var size = backboard!.rect.size;
            bgContent!.cellSize = new Vector2(size.X / rowCount, size.Y / colCount);
            bgContent.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            bgContent.constraintCount = rowCount;
            if (item && item!.transform is { } t) t.sizeDelta = bgContent.cellSize;
        }
        curMaxMergeLevel = -1;
        if (backboard) backboard!.gameObject.SetActive(false);
        Ctrl.isOpenTeach = false;
    }

    public override void ShowTarget(Action? then)
    {
        base.ShowTarget(then);
        // The layout group would pull tiles back into its own order, against the positions set by
        // MakeTile and the slides.
        if (content) content!.enabled = false;
        CreateBgItem();
        isMove = false;
        isGameOver = false;
    }

    public void CreateBgItem()
    {
        if (!bgContent || !bgItem) return;
        foreach (var child in bgContent!.transform.Children.ToList()) Destroy(child.gameObject);
        bgItems.Clear();
        for (var i = 0; i < rowCount * colCount; i++)
        {
            var cell = Instantiate(bgItem!, bgContent.transform);
            cell.SetActive(true);
            bgItems.Add(cell);
        }
    }

    public override void StartRound()
    {
        base.StartRound();
        // The frame stops a view for good only at the end of a run; this run has begun.
        isStop = false;
        if (backboard) backboard!.gameObject.SetActive(true);
        SingleGameManager.Instance.PlayAudio("EnterOrLevelScene");
        var sw = backboard ? backboard!.GetComponent<UISwitchAnimation>() : null;
        // Tiles copy the world positions of the background cells, so they are made only after the
        // board has moved in.
        if (sw) sw!.PlayEnterAnimation(CreateItem);
        else CreateItem();
    }

    /// <summary>The first board: exactly initSpwanCount tiles of level 0 when the cells allow.</summary>
    public void CreateItem()
    {
        // The transition's callback may come after the view is destroyed or the run has ended.
        if (!this || isGameOver) return;
        items.Clear();
        if (content) foreach (var child in content!.transform.Children.ToList()) Destroy(child.gameObject);
        var q = initSpwanCount;
        var cells = rowCount * colCount;
        var rnd = Random;
        for (var row = 0; row < rowCount; row++)
        for (var col = 0; col < colCount; col++)
        {
            // Row-major number, the order in which bgItems was filled: row 2, column 1 of 4
            // columns is 9.
            var n = row * colCount + col;
            var level = -1;
            if (q > 0)
            {
                var r = rnd.Next(0, icons.Count);
                // With 12 icons the limit is 10.8, so only r = 11 fills the cell, a chance of 1 in
                // 12.
                var chosen = r > 0.9f * icons.Count;
                if (chosen) level = 0;
                // Forces a tile once the cells left equal the tiles still owed: on 16 cells with 2
                // owed, cells 14 and 15 are filled.
                if (q == cells - n)
                {
                    level = 0;
                    q--;
                }
                else if (chosen) q--;
            }
            var key = new Vector2Int(row, col);
            var tile = MakeTile(new Game8ItemData { key = key, index = n, level = level });
            if (tile is null) continue;
            items[key] = tile;
            tile.Init();
            tile.Open();
        }
    }

    private Game8Item? MakeTile(Game8ItemData cellData)
    {
        if (!item || !content) return null;
        var tile = Instantiate(item!.gameObject, content!.transform).GetComponent<Game8Item>()!;
        tile.gameObject.SetActive(true);
        tile.game = this;
        tile.data = cellData;
        if (cellData.index < bgItems.Count && bgItems[cellData.index] is { } bg && bg)
            tile.transform.position = bg.transform.position;
        return tile;
    }

    public void OnMove(Arrow dir) => Option(dir);

    public int[,] Levels()
    {
        var grid = new int[rowCount, colCount];
        for (var r = 0; r < rowCount; r++)
        for (var c = 0; c < colCount; c++)
            grid[r, c] = items.TryGetValue(new Vector2Int(r, c), out var t) ? t.data.level : -1;
        return grid;
    }

    /// <summary>One swipe.</summary>
    public void Option(Arrow dir)
    {
        // Swipes are dropped, not queued, while a slide runs or the run is paused or over.
        if (isMove || isGameOver || isPause || isStop || items.Count == 0) return;
        animItems.Clear();
        var grid = Levels();
        var slides = Game8Rules.Swipe(grid, dir, level =>
        {
            SingleGameManager.Instance.PlayAudio("Merge2048");
            AddScore(2 * level);
            if (level > curMaxMergeLevel) curMaxMergeLevel = level;
        });
        // Swipe has rewritten grid in place. The tiles take their new levels here, but their views
        // are refreshed only after the slide.
        foreach (var (key, tile) in items) tile.data.level = grid[key.x, key.y];
        foreach (var s in slides)
        {
            if (!items.TryGetValue(s.from, out var from) || !items.TryGetValue(s.to, out var to)) continue;
            if (from.content) from.startPos = new Vector2(from.content!.position.X, from.content.position.Y);
            to.endPos = default;
            from.endPos = new Vector2(to.transform.position.X, to.transform.position.Y);
            if (!animItems.Contains(from))
            {
                animItems.Add(from);
                // A sliding tile is drawn above the others.
                from.transform.SetAsLastSibling();
            }
        }
        Move(() =>
        {
            foreach (var t in items.Values) t.RefreshView();
            // Spawning comes before the end test, since the new tile may fill the last free cell;
            // a swipe that moved nothing spawns nothing but is still tested.
            if (slides.Count > 0) Spawn();
            isMove = false;
            if (Game8Rules.IsOver(Levels()) && data is { } d) EndGame(d);
        });
    }

    private void Move(Action then)
    {
        isMove = true;
        if (moveRoutine is { } r) StopRoutine(r);
        moveRoutine = StartRoutine(Sliding(then));
    }

    private IEnumerator Sliding(Action then)
    {
        if (animItems.Count == 0)
        {
            then();
            yield break;
        }
        var t = 0f;
        while (true)
        {
            // At speed 5 a slide takes about 0.2 s; moveSpeed must be above 0, or t never reaches
            // 1 and isMove stays set.
            t += Time.deltaTime * moveSpeed;
            foreach (var tile in animItems)
                if (tile) tile.Move(t);
            // Tested after the tiles moved, so they get a last call with t at 1 or more.
            if (t >= 1) break;
            yield return null;
            // ShowTarget clears isMove for a new run; the old slide then stops without its
            // callback.
            if (!isMove) yield break;
        }
        moveRoutine = null;
        then();
    }

    /// <summary>New tiles in random empty cells after a swipe that moved something.</summary>
    public void Spawn()
    {
        // Sorted by index, so the same seed picks the same cells whatever order the dictionary
        // yields.
        var free = items.Values.Where(t => t.data.level < 0).OrderBy(t => t.data.index).ToList();
        var rnd = Random;
        for (var i = 0; i < randomSpwanCount && free.Count > 0; i++)
        {
            var pick = free[rnd.Next(0, free.Count)];
            pick.data.level = Game8Rules.SpawnLevel(rnd, curMaxMergeLevel, spwanMaxLevel);
            pick.Open();
            free.Remove(pick);
        }
    }

    public override void OnPauseGame(bool paused)
    {
        base.OnPauseGame(paused);
        Ctrl.isOpenTeach = paused;
    }

    public override void EndGame(SingleGameData record)
    {
        // One end per run: the clock, a full board and the end button may all ask.
        if (isGameOver) return;
        // Set before the rest, so a second request returns early and addScoreAction leaves the
        // button hidden.
        isGameOver = true;
        if (btnEndGame) btnEndGame!.SetActive(false);
        PauseGame(true, null);
        if (!settlePanel)
        {
            base.EndGame(data ?? record);
            return;
        }
        // The base end waits for the panel to close; data goes before the record passed in.
        settlePanel!.closeAction = () => base.EndGame(data ?? record);
        settlePanel.Open();
    }

    /// <summary>The board's exit transition, for the settle panel.</summary>
    public void PlayBoardExit(Action then)
    {
        var sw = backboard ? backboard!.GetComponent<UISwitchAnimation>() : null;
        if (sw) sw!.PlayExitAnimation(then);
        else then();
    }

    public override void UnloadUnusedAssets()
    {
        base.UnloadUnusedAssets();
        // Delegates compare by target and method, so a handler set by a later view is left alone.
        if (Ctrl.inputAction == OnMove) Ctrl.inputAction = null;
    }
}
