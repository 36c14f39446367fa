/*
 * Runs quiz rounds over a question list loaded in Init, then adds the run's candies to the saved
 * record. Open picks a random starting question, StartRound shows the one at curDataIndex, and
 * EndRound moves the index on and starts the next round itself. EndGame sets ended, which turns
 * later StartRound, EndRound and EndGame calls into no-ops. It needs SetData to have filled
 * gameData, and reaches base.EndGame only after the panel has closed and the settle panel has
 * called back.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// Game 4: two-choice questions about everyday situations; right answers drop candies into the
/// bottle of the question's type. The run's candies join the user's all-time count at the end.
/// </summary>
public sealed class Game4 : SingleGameBase
{
    public Game4Panel? panel;
    public SceneObject? bottom;
    public Game4SettlePanel? settlePanel;
    public int firstCountAnim = 3;
    public int bottleSize = 50;

    [NonSerialized] public Random? random;
    [NonSerialized] public Game4Data? gameData;
    [NonSerialized] public readonly List<Game4QuestionData> questionLibrary = new();
    [NonSerialized] public int curDataIndex;
    [NonSerialized] public Game4QuestionData? curQuestionData;
    [NonSerialized] public readonly List<Game4QuestionData> answerErrorDatas = new();
    [NonSerialized] public int curCandyNum;
    [NonSerialized] public int curBottleNum;
    [NonSerialized] public bool theFirst = true;
    /// <summary>The run has ended: answers and rounds do nothing more.</summary>
    [NonSerialized] public bool ended;

    /// <summary>
    /// Created on first use with a seed drawn from the manager's generator, so the run's sequence
    /// follows from that one.
    /// </summary>
    public Random Random => random ??= new Random(SingleGameManager.Instance.random.Next());

    public override void Init()
    {
        _ = Random;
        base.Init();
        InitConfig();
        if (panel) panel!.Init();
        if (settlePanel) settlePanel!.Init();
    }

    public override T SetData<T>()
    {
        var record = base.SetData<Game4Data>();
        gameData = record;
        return (record as T)!;
    }

    public void InitConfig()
    {
        // Clearing first keeps a repeated load from doubling the questions; a config that is not
        // an array leaves the library empty.
        questionLibrary.Clear();
        if (SetJsonData("Game4QuestionBackConfig") is not JsonArray rows) return;
        foreach (var row in rows)
        {
            var q = Game4QuestionData.From(row);
            if (!q.HasKnownType)
            {
                HostRuntime.Current.Log.Error(string.Format(CultureInfo.InvariantCulture, "Game4QuestionBackConfig的题目{0}类型{1}不在0到3之间,已跳过", q.id, (int)q.type));
                continue;
            }
            questionLibrary.Add(q);
        }
    }

    public override void Open()
    {
        curCandyNum = 0;
        curBottleNum = 0;
        curDataIndex = questionLibrary.Count == 0 ? 0 : Random.Next(0, questionLibrary.Count);
        base.Open();
    }

    public override void StartRound()
    {
        if (ended) return;
        // The panel and bottom bar open with the first round only; later rounds just change the
        // question.
        if (theFirst)
        {
            theFirst = false;
            if (panel) panel!.Open();
            if (bottom) bottom!.SetActive(true);
        }
        base.StartRound();
        // An empty library shows no question; the clock ends the run.
        if (questionLibrary.Count == 0) return;
        curQuestionData = questionLibrary[curDataIndex];
        if (panel) panel!.ChangeQuestion();
    }

    public override void EndRound()
    {
        if (ended) return;
        base.EndRound();
        curDataIndex++;
        // Questions run in list order from the random start and wrap round: with 10 questions,
        // index 9 is followed by 0.
        if (curDataIndex >= questionLibrary.Count) curDataIndex = 0;
        StartRound();
    }

    /// <summary>Bottles begun for an all-time count: one per bottle size, the last one part filled.</summary>
    public static int BottlesFor(int candies, int size) => size <= 0 ? 0 : candies / size + (candies % size > 0 ? 1 : 0);

    public override void EndGame(SingleGameData record)
    {
        if (ended) return;
        ended = true;
        StopGame();
        var d = gameData!;
        d.candyNum += curCandyNum;
        var total = BottlesFor(d.candyNum, bottleSize);
        // Only bottles newly begun in this run count. With size 50, a record of 120 candies and 3
        // bottles plus 35 new candies gives 155, so 4 bottles in total and 1 for this run.
        curBottleNum = total - d.bottleNum;
        d.bottleNum = total;
        if (bottom) bottom!.SetActive(false);
        void Settle()
        {
            if (settlePanel) settlePanel!.Open(() => base.EndGame(d));
            else base.EndGame(d);
        }
        if (panel) panel!.Close(Settle);
        else Settle();
    }

    public override void OnPauseGame(bool paused)
    {
        base.OnPauseGame(paused);
        if (panel) panel!.OnPause(paused);
    }

    public override void Tick()
    {
        base.Tick();
        if (Input.GetKeyDown(Key.X) && Game3.ShortcutsAllowed()) EndGame(data ?? gameData!);
    }
}
