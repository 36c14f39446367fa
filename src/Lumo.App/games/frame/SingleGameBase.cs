using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// The base of every game's view: the record it plays on, its pause and stop flags and the default of
/// each step of a run. Games override the steps they need and call the default for its effect.
/// </summary>
public class SingleGameBase : HotFixBaseInheritMono
{
    [NonSerialized] public Vector2Int mainOffset;
    public bool enableScreenClickEffect = true;
    /// <summary>The view's own end-of-game panels; the page moves them to its settle layer.</summary>
    public List<SceneObject?> settlePanels = new();
    /// <summary>The view's own content for the target popup, in place of the popup's default.</summary>
    public SceneObject? m_TargetPanel;
    public RectTransform? main;
    [NonSerialized] public SingleGameData? data;
    [NonSerialized] public bool isPause;
    [NonSerialized] public bool isStop;
    [NonSerialized] public int motifId;
    [NonSerialized] public GameModel gameModel;
    /// <summary>Told the target level whenever it is at least 1.</summary>
    [NonSerialized] public Action<int>? addScoreAction;

    public Vector2Int MainOffset => mainOffset;

    private static SingleGameManager Hub => SingleGameManager.Instance;

    public virtual void Init()
    {
        if (HotFix()) return;
        mainOffset = RuntimeTool.SetMainOffset(main);
        SetData<SingleGameData>();
        SetMotif();
        isPause = isStop = true;
    }

    /// <summary>
    /// Restores the view's record: the game's own fields from its stored text, table values and history
    /// from the hub's record, the tutorial count from the device.
    /// </summary>
    public virtual T SetData<T>() where T : SingleGameData, new()
    {
        var source = Hub.curGameData ?? new SingleGameData();
        var id = source.gameId;
        T record = Hub.gameCustomDatas.TryGetValue(SingleGameManager.GameDataKey(id), out var text) && GameJson.Read<T>(text) is { } stored
            ? stored
            : new T();
        record.gameId = id;
        record.gameType = source.gameType;
        record.gameTimer = source.gameTimer;
        record.gameUnLockType = source.gameUnLockType;
        record.isPutAway = source.isPutAway;
        record.targetAddScore = source.targetAddScore;
        record.curRound = source.curRound;
        record.curScore = source.curScore;
        record.isLock = source.isLock;
        record.isNewRecode = source.isNewRecode;
        record.lastHistoryRound = source.lastHistoryRound;
        record.lastHistoryScore = source.lastHistoryScore;
        record.maxHistoryRound = source.maxHistoryRound;
        record.maxHistoryScore = source.maxHistoryScore;
        record.target1Score = source.target1Score;
        record.target2Score = source.target2Score;
        record.target3Score = source.target3Score;
        record.lookTeachCount = Preferences.GetInt(SingleGameManager.TeachPlayKey(id), 0);
        data = record;
        Hub.curGameData = record;
        return record;
    }

    public virtual void SetMotif()
    {
        if (HotFix()) return;
    }

    public virtual void Open()
    {
        if (HotFix()) return;
    }

    public virtual void ShowTarget(Action? then)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [then]); return; }
        Hub.ShowTarget(then);
    }

    public virtual void PlayBgAudio(string bgm)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [bgm]); return; }
        if (data is { } d) Hub.PlayBgAudio(d.gameId, bgm);
    }

    public virtual void StartRound()
    {
        if (HotFix()) return;
    }

    public virtual void EndRound()
    {
        if (HotFix()) return;
        if (data is { } d) d.curRound++;
    }

    /// <summary>Adds to the score (penalties are negative) and moves the target level and the slider.</summary>
    public virtual void AddScore(int score)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [score]); return; }
        if (data is not { } d) return;
        d.curScore += score;
        Hub.AddTargetScore(d, level =>
        {
            d.targetAddScore = level;
            addScoreAction?.Invoke(level);
        });
    }

    public virtual void EndGame(SingleGameData record)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [record]); return; }
        Hub.EndGame(record);
    }

    public virtual void OnPauseGame(bool paused)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [paused]); return; }
        isPause = paused;
    }

    /// <summary>Every frame: a touch ripple where the primary pointer went down.</summary>
    public virtual void Tick()
    {
        if (HotFix()) return;
        if (enableScreenClickEffect && InputUtils.OnPress(0) && Hub.node is { } page && page) page.PlayScreenInputEffect();
    }

    /// <summary>Runs when the view goes, and just before the page replaces it.</summary>
    public virtual void UnloadUnusedAssets()
    {
        if (HotFix()) return;
    }

    protected override void OnUpdate() => Tick();

    protected override void OnDestroyed() => UnloadUnusedAssets();

    public void PauseGame(bool pause, Action? action) => Hub.PauseGame(pause, action);

    public void StopGame() => Hub.StopGame();

    /// <summary>A wrong answer: the page shakes and plays its error animation.</summary>
    public void PlayScreenErrorAnim()
    {
        RuntimeTool.ShakeScreen(false, true, false);
        if (Hub.node is { } page && page) page.PlayErrorScreenAnim();
    }

    /// <summary>Seconds of the music last loaded by <see cref="PlayBgAudio"/>; 0 while it loads.</summary>
    public float GetNodeAudioLength() => Hub.curBgAudioLength;

    /// <summary>A table of the game's bundle folder; null when absent.</summary>
    public JsonNode? SetJsonData(string name) => data is { } d ? Hub.SetJsonData(name, d.gameId) : null;

    public ResourceBundle? GetCustomBundle(string path) =>
        BundleManager.Instance.GetBundle(SingleGameManager.GamePath + "/Game" + (data?.gameId ?? 0) + "/" + path);

    public List<Sprite>? GetSritesForAb(ResourceBundle? bundle) =>
        bundle is null ? null : (BundleManager.Instance.GetSprites(bundle, false) ?? []).ToList();

    public void ResetNameForUI(string name)
    {
        if (Hub.node is { } page && page) page.ResetNameForUI(name);
    }
}
