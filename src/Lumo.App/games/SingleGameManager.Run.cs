using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

// The run of a game on its page: view, target, clock, music, pause, time-up and end.
public sealed partial class SingleGameManager
{
    public const string NoGameTestText = "没有游戏预设，快去搞吧";
    public const string GameBrokenText = "游戏出问题啦，您想要反馈给我们吗？";
    public const string NoGameDataText = "游戏数据为空";
    public const string FeedBackNodeName = "FeedBackNode";

    [NonSerialized] public SingleGameNode? node;
    [NonSerialized] public SingleGameBase? curGame;
    [NonSerialized] public ResourceBundle? curGameSpriteAb;
    public float curBgAudioLength;

    // One end per run: a second end of the same run (a view ending twice) is ignored.
    private bool runStarted;
    private bool runEnded;

    /// <summary>The game's music address on the content host; empty when the host's address is refused.</summary>
    public static string GameBgmPath(int gameId, string bgm)
    {
        var url = Net.NetWorkConfigUtils.ContentAssetsUrl + string.Format(CultureInfo.InvariantCulture, "Game/SingleGame/Game{0}/Bgms/{1}.mp3", gameId, bgm);
        return MediaAddress.IsAllowed(url) ? url : "";
    }

    private static string GameFolder(int gameId) => GamePath + "/Game" + gameId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Opens the game page for the game in the given mode.</summary>
    public void OpenGameNode(int gameId, GameModel mode, bool isCloseLastNode)
    {
        if (GetDataForId(gameId) is not { } data)
        {
            LogError(NoGameDataText);
            return;
        }
        curGameMode = mode;
        curGameData = data;
        NodeManager.OpenNode<SingleGameNode>(isCloseLastNode, NodeManager.DefaultNodeDirectoryPath);
    }

    public void ReplayGame(bool isCloseLastNode)
    {
        if (curGameData is { } d) OpenGameNode(d.gameId, curGameMode, isCloseLastNode);
    }

    /// <summary>Makes the view; the first play of a game on this device starts with the tutorial.</summary>
    public void LoadCame()
    {
        runStarted = runEnded = false;
        curGame = node ? node!.CreateGame() : null;
        if (curGame is not { } view)
        {
            OpenNoGameAlert();
            return;
        }
        if (curGameData is { lookTeachCount: > 0 }) StartGame();
        else
        {
            view.PlayBgAudio("bgm1");
            OpenTeach();
        }
    }

    private void OpenNoGameAlert()
    {
        var page = node;
        void ClosePage()
        {
            if (page) page!.Close();
        }
        if (RuntimeTool.IsTestChannel())
        {
            TipManager.Instance.OpenTip(TipType.AlertTip, NoGameTestText, 0, ClosePage, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return;
        }
        TipManager.Instance.OpenTip(TipType.AlertTip, GameBrokenText, 0, () =>
        {
            // Without the feedback page the game page still goes, so the user is not left on an empty page.
            if (NodeManager.OpenNodeAc(FeedBackNodeName, NodeManager.DefaultNodeDirectoryPath, true, UISwitchAnimationType.MoveFromRight) is null) ClosePage();
        }, ClosePage, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
    }

    /// <summary>The clock set (not running), the view opened, then the target popup before the first round.</summary>
    public void StartGame()
    {
        if (curGame is not { } view || !view || curGameData is not { } data) return;
        runStarted = true;
        runEnded = false;
        if (node) node!.ResetTimer(false, data.gameTimer);
        view.Open();
        view.ShowTarget(BeginPlay);
    }

    // The popup has closed: clock, music and the first round. Under an open tutorial it waits for its close.
    private void BeginPlay()
    {
        if (curGame is not { } view || !view) return;
        if (teachOpen)
        {
            beginPending = true;
            return;
        }
        if (node) node!.EndTimerAction(TimeUp);
        view.isPause = false;
        if (node) node!.PlayTimer();
        view.PlayBgAudio("bgm1");
        view.StartRound();
    }

    private void TimeUp()
    {
        if (curGame is not { } view || !view) return;
        StopGame();
        view.EndGame(view.data ?? curGameData!);
    }

    public void ShowTarget(Action? then)
    {
        if (node) node!.ShowTarget(then);
        else then?.Invoke();
    }

    /// <summary>Pauses or resumes clock and view; without a view the alert opens first.</summary>
    public void PauseGame(bool isPause, Action? action)
    {
        if (curGame is not { } view || !view)
        {
            OpenNoGameAlert();
            action?.Invoke();
            if (node) node!.OnGamePause(isPause);
            return;
        }
        action?.Invoke();
        if (node) node!.OnGamePause(isPause);
        view.OnPauseGame(isPause);
    }

    public static bool IsPause() => Instance.curGame is { } v && v && v.isPause;

    /// <summary>The run stops for good: clock and music stop.</summary>
    public void StopGame()
    {
        if (curGame is { } view && view) view.isStop = true;
        if (node)
        {
            node!.StopTimer();
            if (node.bgAudioScore is { } music && music) music.Stop();
        }
    }

    /// <summary>Opens the result page over the game page, which closes under it, and settles the run.</summary>
    public void EndGame(SingleGameData record)
    {
        if (runEnded)
        {
            LogError("本局游戏已经结束,忽略重复的结束:" + record.gameId);
            return;
        }
        runEnded = true;
        curGameData = record;
        UnloadAssets();
        NodeManager.OpenNode<GameSettleNode>(true, NodeManager.DefaultNodeDirectoryPath);
        SettleDataHandler();
    }

    /// <summary>The page's music; the same music already playing goes on.</summary>
    public void PlayBgAudio(int gameId, string bgm)
    {
        if (!node || node!.bgAudioScore is not { } source || !source) return;
        var name = "Game" + gameId.ToString(CultureInfo.InvariantCulture) + bgm;
        if (source.isPlaying && source.gameObject.name == name) return;
        if (string.IsNullOrEmpty(bgm)) return;
        curBgAudioLength = 0;
        var url = GameBgmPath(gameId, bgm);
        if (url.Length == 0) return;
        MiscUtils.DownloadAudioOrGetLocal(url, clip =>
        {
            if (!source) return;
            source.clip = clip;
            source.Play();
            source.gameObject.name = name;
            curBgAudioLength = clip.length;
        }, null);
    }

    /// <summary>Adds nothing itself: sets the target level from the record's score and moves the slider.</summary>
    public void AddTargetScore(SingleGameData record, Action<int>? then)
    {
        var targets = curGameData ?? record;
        var score = record.curScore;
        var level = score >= targets.target3Score ? 3 : score >= targets.target2Score ? 2 : score >= targets.target1Score ? 1 : 0;
        if (level >= 1) then?.Invoke(level);
        // Targets of 0 or less leave the slider empty rather than dividing by them.
        var value = targets.target3Score <= 0 ? 0f : Math.Min(1f, (float)score / targets.target3Score);
        if (node) node!.SetSlider(value, level);
    }

    /// <summary>A table of the game's bundle folder; null when absent.</summary>
    public JsonNode? SetJsonData(string name, int gameId) => BundleManager.Instance.GetJsonData(name, GameFolder(gameId));

    /// <summary>The game's view stretched over <paramref name="parent"/>; null without its asset.</summary>
    public SingleGameBase? GetGame(int gameId, RectTransform parent)
    {
        curGameSpriteAb ??= BundleManager.Instance.GetBundle(GameFolder(gameId) + "/Sprite");
        var name = "Game" + gameId.ToString(CultureInfo.InvariantCulture);
        return Stretch<SingleGameBase>(BundleManager.Instance.GetPrefab(name, GameFolder(gameId) + "/Prefab"), parent);
    }

    /// <summary>The game's tutorial stretched over <paramref name="parent"/>; null without its asset.</summary>
    public SingleGameTeachBase? GetTeach(int gameId, RectTransform parent)
    {
        var name = "Game" + gameId.ToString(CultureInfo.InvariantCulture) + "Teach";
        curGameSpriteAb ??= BundleManager.Instance.GetBundle(GamePath + "/" + name + "/Sprite");
        return Stretch<SingleGameTeachBase>(BundleManager.Instance.GetPrefab(name, GameFolder(gameId) + "/Prefab"), parent);
    }

    private static T? Stretch<T>(SceneObject? copy, RectTransform parent) where T : Component
    {
        if (copy is null) return null;
        if (copy.GetComponent<T>() is not { } component)
        {
            LogError("预制体 " + copy.name + " 上没有组件 " + typeof(T).Name);
            HostObject.Destroy(copy);
            return null;
        }
        UIUtils.AttachAndReset(copy, parent);
        var rt = copy.transform;
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        rt.offsetMin = System.Numerics.Vector2.Zero;
        rt.offsetMax = System.Numerics.Vector2.Zero;
        return component;
    }

    /// <summary>Releases the game's sprites with everything loaded from them.</summary>
    public void UnloadAssets()
    {
        if (curGameSpriteAb is not { } bundle) return;
        bundle.Unload(true);
        curGameSpriteAb = null;
        // A full collection: worth it only when a game's sprites were just let go.
        ResourceBundle.UnloadUnusedAssets();
    }

    public void ClearStageData()
    {
        if (curGameData is not { } d) return;
        d.curRound = 0;
        d.curScore = 0;
        d.targetAddScore = 0;
    }

    /// <summary>A new opening of the page: the old tutorial and the music go, the run's figures are zeroed.</summary>
    public void ResetGameStage()
    {
        if (curTeach is { } teach && teach) HostObject.Destroy(teach.gameObject);
        curTeach = null;
        if (node)
        {
            node!.CurTeachItem = null;
            if (node.bgAudioScore is { } music && music) music.Stop();
        }
        teachOpen = beginPending = teachWasPlaying = false;
        ClearStageData();
    }

    public void InitGameStage()
    {
        UnloadAssets();
        ClearStageData();
    }
}
