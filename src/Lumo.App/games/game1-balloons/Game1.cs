/*
 * Runs the balloon game round by round. Init loads the tables and the starting size; StartRound
 * draws the round's words, kinds and anchors into datas and curPoints, and a routine then brings
 * in one balloon a frame. When all have arrived, a hint may open first, and then the gift windows
 * start. Game1Item reports taps straight into this class: it raises curClickWord1Num, takes itself
 * out of items and calls EndRound on the last target, which enlarges the round, sends the rest off
 * and starts the next. Balloons are reused through itemsPool.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// Game 1: balloons carrying words rise to their anchors; the player taps the target words and leaves
/// the distractors. A round ends on its last target, and the next one is larger.
/// </summary>
public sealed class Game1 : SingleGameBase
{
    public const string ShieldTeachKey = "Game1ShieldTeach_";
    public const string DoubleScoreTeachKey = "Game1DoubleScoreTeach_";
    public const string ShieldTeachText = "带有盾牌的热气球，点击两次才能消失哦";
    public const string DoubleScoreTeachText = "点击带有礼盒的热气球，可以双倍加分哦";

    public List<Sprite?> itemIcons = new();
    public List<RectTransform?> parents = new();
    public Image? bgImg;
    public List<Sprite?> motifBgs = new();
    public Game1Item? item;
    public RectTransform? itemContent;
    public Game1GoodTeach? goodTeach;

    /// <summary>Every draw of the view (round, words, anchors, balloons, background); tests seed it.</summary>
    [NonSerialized] public Random? random;
    [NonSerialized] public Game1Data? gameData;
    [NonSerialized] public readonly List<string> word1List = new();
    [NonSerialized] public readonly List<string> word2List = new();
    [NonSerialized] public int allNum;
    /// <summary>
    /// A share of the round's balloons, not a count: 0.2 means one distractor in five.
    /// </summary>
    [NonSerialized] public float errorNum;
    [NonSerialized] public readonly List<Game1ItemData> datas = new();
    /// <summary>
    /// Parallel to datas: balloon i flies to curPoints[i].
    /// </summary>
    [NonSerialized] public readonly List<RectTransform> curPoints = new();
    [NonSerialized] public int word1Num;
    [NonSerialized] public int word2Num;
    [NonSerialized] public int curClickWord1Num;
    /// <summary>
    /// Balloons in play only: a tapped or departing one is already out, so pausing the game doesn't
    /// reach it.
    /// </summary>
    [NonSerialized] public readonly List<Game1Item> items = new();
    [NonSerialized] public readonly Queue<Game1Item> itemsPool = new();
    [NonSerialized] public readonly Queue<Game1Item> tempItems = new();
    /// <summary>Balloons made from the template over the view's life.</summary>
    [NonSerialized] public int createdCount;

    private Routine? createRoutine;
    // Arrivals of an earlier round never start the current one.
    private int roundSerial;
    private bool anchorsShortLogged;

    /// <summary>
    /// Seeded from the manager's generator on first use, unless a seeded one was set before.
    /// </summary>
    public Random Random => random ??= new Random(SingleGameManager.Instance.random.Next());

    public override void Init()
    {
        // Creates the generator first, so its seed is drawn before anything base.Init may draw.
        _ = Random;
        base.Init();
        InitConfig();
        var d = gameData!;
        allNum = d.startNum;
        errorNum = d.errorWordProportion;
        if (goodTeach) goodTeach!.Init();
    }

    public override T SetData<T>()
    {
        var record = base.SetData<Game1Data>();
        // A missing field keeps the value already in the record, and with several rows the last
        // one wins.
        foreach (var row in Rows("Game1Config"))
        {
            record.startNum = row.TryGetInt("StartNum", record.startNum);
            record.roundAdd = row.TryGetInt("RoundAdd", record.roundAdd);
            record.max = row.TryGetInt("Max", record.max);
            record.errorWordProportion = row.TryGetFloat("ErrorWordProportion", record.errorWordProportion);
            record.wordRoundAdd = row.TryGetFloat("WordRoundAdd", record.wordRoundAdd);
            record.wordMax = row.TryGetFloat("WordMax", record.wordMax);
        }
        record.isLookShieldTeach = Preferences.GetInt(ShieldTeachKey + UserInfoModel.UserId, 0) > 0;
        record.isLookDoubleScoreTeach = Preferences.GetInt(DoubleScoreTeachKey + UserInfoModel.UserId, 0) > 0;
        gameData = record;
        return (record as T)!;
    }

    /// <summary>
    /// Anything but a JSON array counts as no rows, so the record's values stay and the word lists
    /// remain empty.
    /// </summary>
    private IEnumerable<System.Text.Json.Nodes.JsonNode?> Rows(string table) =>
        SetJsonData(table) is System.Text.Json.Nodes.JsonArray rows ? rows : [];

    public override void SetMotif()
    {
        if (motifBgs.Count == 0) return;
        motifId = Random.Next(0, motifBgs.Count);
        if (bgImg) bgImg!.sprite = motifBgs[motifId];
    }

    public void InitConfig()
    {
        word1List.Clear();
        word2List.Clear();
        foreach (var row in Rows("Game1WordConfig"))
        {
            // The two columns fill separate lists, so a row with one empty word still adds the
            // other.
            if (row.TryGetString("Word1", "") is { Length: > 0 } w1) word1List.Add(w1);
            if (row.TryGetString("Word2", "") is { Length: > 0 } w2) word2List.Add(w2);
        }
    }

    public override void StartRound()
    {
        base.StartRound();
        curClickWord1Num = 0;
        InitGameData();
        // A round can end while balloons are still being created; the old routine must stop, or it
        // would go on to index the new datas and curPoints.
        if (createRoutine is { } running) StopRoutine(running);
        createRoutine = null;
        // Raised before CreateItems starts, because that routine takes its serial when its body
        // first runs.
        roundSerial++;
        if (datas.Count == 0) return;
        createRoutine = StartRoutine(CreateItems(() => CheckOpenTeach(() =>
        {
            foreach (var b in items.ToArray()) b.OnStartGame();
        })));
    }

    public void InitGameData()
    {
        // With both hints unseen, round 3 holds the shield hint and round 5 the gift hint; round 4
        // stays plain, and later rounds draw random kinds. A hint already seen leaves round 3
        // plain and gives round 5 random kinds.
        var round = gameData?.curRound ?? 0;
        var d = gameData!;
        if (round == 3 && !d.isLookShieldTeach) SetShieldTeachData();
        else if (round == 5 && !d.isLookDoubleScoreTeach) SetDoubleScoreTeachData();
        else if (round > 4) SetOfficalData();
        else SetNewUserData();
    }

    public void SetShieldTeachData() => BuildRound(Game1ItemGoodType.Shield, false);
    public void SetDoubleScoreTeachData() => BuildRound(Game1ItemGoodType.DoubleScore, false);
    public void SetNewUserData() => BuildRound(null, false);
    public void SetOfficalData() => BuildRound(null, true);

    // special: the hint round's kind for balloon 0; regular: targets draw their kind.
    private void BuildRound(Game1ItemGoodType? special, bool regular)
    {
        datas.Clear();
        curPoints.Clear();
        word1Num = word2Num = 0;
        if (word1List.Count == 0)
        {
            Debug.LogError("气球游戏没有目标词，本轮不出气球");
            return;
        }
        var count = allNum;
        var anchors = parents.Where(p => p).Select(p => p!).ToList();
        if (anchors.Count < count)
        {
            if (!anchorsShortLogged) Debug.LogError(string.Format(CultureInfo.InvariantCulture, "气球锚点只有{0}个，少于本轮的{1}个气球", anchors.Count, count));
            anchorsShortLogged = true;
            count = anchors.Count;
        }
        var rnd = Random;
        // The cast rounds down: 5 balloons at 0.2 give 1 distractor and 4 targets, 6 at 0.25 give
        // 1 and 5. Without distractor words the whole round is targets, so the empty list is never
        // drawn from.
        word2Num = word2List.Count == 0 ? 0 : (int)(errorNum * count);
        word1Num = count - word2Num;
        var rightLeft = word1Num;
        var errorLeft = word2Num;
        for (var i = 0; i < count; i++)
        {
            var data = new Game1ItemData { id = i };
            // Balloon 0 carries the hint and is a target, so it uses up one of the targets' share.
            if (special is { } kind && i == 0)
            {
                data.wordType = Game1ItemWordType.Right;
                data.word = word1List[rnd.Next(word1List.Count)];
                data.goodType = kind;
                data.isDoubleSocreEnable = kind == Game1ItemGoodType.DoubleScore;
                rightLeft--;
                datas.Add(data);
                continue;
            }
            // Draws 0 to 10, so 6 and up is 5 chances in 11. When that kind is used up the other
            // is taken; the two remainders add up to the balloons still to make, so the totals
            // come out exactly as planned.
            var error = rnd.Next(0, 11) >= 6;
            if (error && errorLeft <= 0) error = false;
            else if (!error && rightLeft <= 0) error = true;
            if (error)
            {
                data.wordType = Game1ItemWordType.Error;
                data.word = word2List[rnd.Next(word2List.Count)];
                errorLeft--;
            }
            else
            {
                data.wordType = Game1ItemWordType.Right;
                data.word = word1List[rnd.Next(word1List.Count)];
                rightLeft--;
                if (regular)
                {
                    data.goodType = (Game1ItemGoodType)rnd.Next(0, 4);
                    data.isDoubleSocreEnable = data.goodType == Game1ItemGoodType.DoubleScore;
                }
            }
            datas.Add(data);
        }
        // This list belongs to the call, so removing from it leaves parents alone and keeps an
        // entry from being used twice.
        var left = anchors;
        for (var i = 0; i < count; i++)
        {
            // The hint balloon takes the fifth anchor when more than four are there; otherwise the
            // anchor is random.
            var index = special is not null && i == 0 && left.Count > 4 ? 4 : rnd.Next(left.Count);
            curPoints.Add(left[index]);
            left.RemoveAt(index);
        }
    }

    /// <summary>One balloon per frame from below the screen to its anchor; <paramref name="action"/> once all have arrived.</summary>
    public IEnumerator CreateItems(Action? action)
    {
        var serial = roundSerial;
        var total = datas.Count;
        var arrived = 0;
        for (var i = 0; i < total; i++)
        {
            var b = TakeItem();
            if (b is null) yield break;
            var size = ItemSize();
            // Keeps a balloon with a centred pivot inside the screen's width: at 1000 wide with a
            // 200 wide balloon, half is 400 and the start lies between 100 and 900.
            var half = Screen.width / 2f - size.X / 2;
            var x = (float)(Random.NextDouble() * 2 - 1) * half;
            // Measured from the screen's centre; a 200 high balloon starts at -150, its top 50
            // units under the bottom edge.
            var y = -(Screen.height / 2f + size.Y / 2 + 50);
            var start = new Vector2(Screen.width / 2f + x, Screen.height / 2f + y);
            items.Add(b);
            b.isClickEnable = false;
            // Set before Open, which reads the kind for the number of taps and the word for the
            // label.
            b.data = datas[i];
            b.gameObject.name = datas[i].word;
            b.curPoint = curPoints[i];
            // A balloon made while the game is paused waits with the others.
            b.isPause = isPause;
            b.Open();
            var end = curPoints[i].position;
            b.PlayMove(b, start, new Vector2(end.X, end.Y), it =>
            {
                it.isClickEnable = true;
                it.PlaySlowAnim();
                // The action waits for the last of this round's balloons, though early arrivals
                // can already be tapped.
                if (serial == roundSerial && ++arrived == total) action?.Invoke();
            });
            yield return new WaitForEndOfFrame();
        }
        createRoutine = null;
    }

    /// <summary>
    /// Scales the template's rectangle by its world scale, to match the world positions used for
    /// the start.
    /// </summary>
    private Vector2 ItemSize()
    {
        if (item is not { } t || !t || t.rect is not { } r || !r) return Vector2.Zero;
        var scale = r.lossyScale;
        return new Vector2(r.rect.width * scale.X, r.rect.height * scale.Y);
    }

    private Game1Item? TakeItem()
    {
        while (itemsPool.Count > 0)
        {
            var pooled = itemsPool.Dequeue();
            if (pooled) return pooled;
        }
        if (!item || !itemContent) return null;
        var copy = Instantiate(item!.gameObject, itemContent!).GetComponent<Game1Item>()!;
        createdCount++;
        copy.game = this;
        // Init runs once per copy, as it hooks up the tap; Open resets the rest on each use.
        copy.Init();
        return copy;
    }

    public override void EndRound()
    {
        base.EndRound();
        var d = gameData!;
        // Grows before StartRound, which builds from these values: with the defaults, 5 balloons
        // become 6, and the count stops at 15.
        allNum = Math.Min(allNum + d.roundAdd, d.max);
        errorNum = Math.Min(errorNum + d.wordRoundAdd, d.wordMax);
        foreach (var b in items)
        {
            // Taps end here, so a departing balloon can't score in the next round.
            b.isClickEnable = false;
            tempItems.Enqueue(b);
        }
        items.Clear();
        ItemLeaveAnim(null);
        StartRound();
    }

    /// <summary>Sends the balloon and every queued one straight up off the screen, then back to the pool.</summary>
    public void ItemLeaveAnim(Game1Item? one)
    {
        if (one) SendOff(one!);
        while (tempItems.Count > 0)
        {
            var b = tempItems.Dequeue();
            if (b) SendOff(b);
        }
    }

    private void SendOff(Game1Item b)
    {
        if (b.anim) b.anim!.Stop();
        // Out of items, a departing balloon gets no more pause calls; a pause left on would hold
        // its move in place.
        b.isPause = false;
        var from = b.transform.position;
        // A balloon still rising leaves from where it is, in place of arriving.
        b.SendOff(new Vector2(from.X, from.Y), new Vector2(from.X, from.Y + Screen.height), it =>
        {
            it.gameObject.SetActive(false);
            itemsPool.Enqueue(it);
        });
    }

    /// <summary>Opens the first hint a balloon of this round calls for (at most one), then lets the round start.</summary>
    public void CheckOpenTeach(Action? action)
    {
        var d = gameData!;
        if (items.Count == 0 || (d.isLookShieldTeach && d.isLookDoubleScoreTeach))
        {
            action?.Invoke();
            return;
        }
        foreach (var b in items)
        {
            var kind = b.data?.goodType;
            if (kind == Game1ItemGoodType.Shield && !d.isLookShieldTeach)
            {
                OpenShieldTeach(b, action);
                return;
            }
            if (kind == Game1ItemGoodType.DoubleScore && !d.isLookDoubleScoreTeach)
            {
                OpenDoubleScoreTeach(b, action);
                return;
            }
        }
        action?.Invoke();
    }

    public void OpenShieldTeach(Game1Item b, Action? action) =>
        OpenTeach(b, b.shield, ShieldTeachText, () =>
        {
            // Marked when the hint is done, both in the record, which InitGameData reads, and in
            // the preferences, which SetData reads when it next loads.
            gameData!.isLookShieldTeach = true;
            Preferences.SetInt(ShieldTeachKey + UserInfoModel.UserId, 1);
        }, action);

    public void OpenDoubleScoreTeach(Game1Item b, Action? action) =>
        OpenTeach(b, b.doubleScore, DoubleScoreTeachText, () =>
        {
            gameData!.isLookDoubleScoreTeach = true;
            Preferences.SetInt(DoubleScoreTeachKey + UserInfoModel.UserId, 1);
        }, action);

    private void OpenTeach(Game1Item b, RectTransform? marker, string text, Action seen, Action? action)
    {
        if (b.fingerGuide) b.fingerGuide!.gameObject.SetActive(true);
        var targets = new List<RectTransform>();
        if (marker) targets.Add(marker!);
        if (b.fingerGuide) targets.Add(b.fingerGuide!);
        // Without a hint view the hint counts as seen and the round starts at once.
        if (!goodTeach)
        {
            seen();
            action?.Invoke();
            return;
        }
        goodTeach!.Open(targets, text, () =>
        {
            if (b && b.fingerGuide) b.fingerGuide!.gameObject.SetActive(false);
            seen();
        }, action);
    }

    public Sprite? GetItemRandomIcon() => itemIcons.Count == 0 ? null : itemIcons[Random.Next(itemIcons.Count)];

    public override void EndGame(SingleGameData record)
    {
        if (goodTeach) goodTeach!.Close();
        // Passes on the game's own record when there is one, in place of the argument.
        base.EndGame(gameData ?? record);
    }

    public override void OnPauseGame(bool paused)
    {
        base.OnPauseGame(paused);
        foreach (var b in items) b.OnGamePause(paused);
    }
}
