using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>Game 6 opened on the game page past its tutorial, its draws seeded; taps go through the branch cells.</summary>
internal sealed class Game6Scene : IDisposable
{
    public Game6Scene(GateStandIn standIn, bool render = false)
    {
        Scene = new GameScene(standIn, render: render);
        Scene.Boot();
    }

    public GameScene Scene { get; }
    public ScreenScene Screen => Scene.Screen;
    public static SingleGameManager Hub => SingleGameManager.Instance;
    public static Game6Manager M => Game6Manager.Instance;
    public static Game6 View => (Game6)Hub.curGame!;

    public void Dispose() => Scene.Dispose();

    /// <summary>Stores the game-6 record the view will take.</summary>
    public static void Record(Game6Data data) =>
        Hub.gameCustomDatas[SingleGameManager.GameDataKey(Game6.GameId)] = GameJson.Write(data);

    /// <summary>Opens game 6 with the hub's draws from the seed and waits until the dealt board has slid in.</summary>
    public Game6 Playing(int seed = 5, GameModel mode = GameModel.Train, Random? random = null, bool tutorialSeen = true)
    {
        if (tutorialSeen) Preferences.SetInt(SingleGameManager.TeachPlayKey(Game6.GameId), 1);
        Hub.random = random ?? new Random(seed);
        Hub.OpenGameNode(Game6.GameId, mode, false);
        Assert.True(Scene.Until(() => Hub.curGame is Game6 v && v._itemDic.Count > 0, 900));
        Settle();
        return View;
    }

    /// <summary>Steps until no bird flies, no branch slides and no marker waits, then a short fixed settle.</summary>
    public void Settle(double extra = 0.3)
    {
        Assert.True(Scene.Until(() => Quiet(View), 900));
        Screen.StepSeconds(extra);
    }

    public static bool Quiet(Game6 view) =>
        view._itemDic.Values.All(v => v is not Game6ItemNormal n || n._moveCor is null)
        && view._itemListDic.Values.All(l => l._anim is not { } a || !a.IsPlaying);

    public void Tap(int listId, int place) => Screen.Click(View._itemListDic[listId].cells[place]!.gameObject);

    /// <summary>The simple tips on screen.</summary>
    public static List<string> Tips() => TipManager.Instance.tips.Values.SelectMany(pool => pool)
        .Where(t => t && t.isEnable).Select(t => t.describeTxt?.text ?? "").ToList();

    public static bool Played(string sound) =>
        AudioManager.Instance.soundASDict.TryGetValue(sound, out var source) && source && source.clip is not null;
}
