using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// The page every game is played on: it hosts the game's view and the frame all games share (top
/// bar, target popup, clock, pause menu, tutorial panel). The hub drives the run.
/// </summary>
public sealed class SingleGameNode : Node
{
    public SingleGameTop? gameTop;
    public SingleGameTarget? gameTarget;
    public SingleGameTimer? gameTimer;
    public SingleGameMenu? menu;
    public SingleGameTeachPanel? teachPanel;
    public CommonAnimationNew? screenErrorAnim;
    public RectTransform? gameParent;
    public RectTransform? gameSettleParent;
    /// <summary>The page's music; its object name records which music it holds.</summary>
    public AudioSource? bgAudioScore;

    [NonSerialized] private SingleGameBase? curGameItem;
    [NonSerialized] private SingleGameTeachBase? curTeachItem;
    [NonSerialized] public readonly List<CommonAnimationNew> screenInputEffects = new();

    public SingleGameBase? CurGameItem => curGameItem;
    public SingleGameTeachBase? CurTeachItem { get => curTeachItem; set => curTeachItem = value; }

    private static SingleGameManager Hub => SingleGameManager.Instance;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        GlobalActionManager.Instance.InvokMusicHoverDataAction(null, false, true);
        // The close button opens the pause menu rather than closing the page.
        if (btnClose) PyxoEventListener.Get(btnClose!)!.onClick = _ => PhysicalClose();
        if (teachPanel) teachPanel!.Init();
        if (gameTop) gameTop!.Init();
        if (gameTarget) gameTarget!.Init();
        if (menu) menu!.Init();
        Hub.UnloadAssets();
        Hub.ClearStageData();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        Hub.node = this;
        Hub.ResetGameStage();
        if (gameTop) gameTop!.Open();
        Hub.LoadCame();
        if (menu) menu!.Close();
        if (bgAudioScore) bgAudioScore!.mute = SingleGameManager.IsMuteBgm;
        if (menu) menu!.ShowSwitches(SingleGameManager.IsMuteBgm, SingleGameManager.IsMuteAudio);
    }

    /// <summary>The back key and the close button: the pause menu, only while the game plays.</summary>
    public override void PhysicalClose()
    {
        if (HotFix()) return;
        if (menu && !SingleGameManager.IsPause()) menu!.Open();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    /// <summary>The game's view, replacing the one before with its panels; null when the game has no view asset.</summary>
    public SingleGameBase? CreateGame()
    {
        if (HotFix(out var r)) return r as SingleGameBase;
        if (curGameItem is { } old && old)
        {
            foreach (var panel in old.settlePanels)
                if (panel) Destroy(panel!);
            if (old.m_TargetPanel) Destroy(old.m_TargetPanel!);
            if (gameTarget) gameTarget!.ShowDefaultContent(true);
            old.settlePanels.Clear();
            old.UnloadUnusedAssets();
            Destroy(old.gameObject);
        }
        curGameItem = null;
        if (Hub.curGameData is not { } record || !gameParent) return null;
        var view = Hub.GetGame(record.gameId, gameParent!);
        if (view is null) return null;
        curGameItem = view;
        view.gameModel = Hub.curGameMode;
        foreach (var panel in view.settlePanels)
            if (panel && gameSettleParent) panel!.transform.SetParent(gameSettleParent, false);
        view.Init();
        // The view's area starts below the top bar, on top of the safe-area inset.
        if (view.main is { } area && area && gameTop && gameTop!.rect is { } bar && bar)
            area.offsetMax = new Vector2(area.offsetMax.X, area.offsetMax.Y - bar.rect.height);
        if (view.m_TargetPanel is { } target && target && gameTarget)
        {
            target.transform.SetParent(gameTarget!.transform, false);
            gameTarget.ShowDefaultContent(false);
        }
        return view;
    }

    /// <summary>The page's tutorial, made once per opening; null when the game has none.</summary>
    public SingleGameTeachBase? CreateTeach()
    {
        if (HotFix(out var r)) return r as SingleGameTeachBase;
        if (curTeachItem is { } t && t) return t;
        if (!teachPanel) return null;
        curTeachItem = teachPanel!.CreateTeach();
        if (curTeachItem) curTeachItem!.Init();
        return curTeachItem;
    }

    public void ShowTarget(Action? then)
    {
        if (gameTarget) gameTarget!.Show(then);
        else then?.Invoke();
    }

    public void ResetTimer(bool play, float time)
    {
        if (gameTimer) gameTimer!.ResetTimer(play, time);
    }

    public void EndTimerAction(Action? action)
    {
        if (gameTimer) gameTimer!.EndTimerAction(action);
    }

    public void PlayTimer()
    {
        if (gameTimer) gameTimer!.Play();
    }

    public void StopTimer()
    {
        if (gameTimer) gameTimer!.Stop();
    }

    public void SetSlider(float value, int level)
    {
        if (gameTop) gameTop!.SetSlider(value, level);
    }

    public void ResetNameForUI(string name)
    {
        if (gameTop) gameTop!.ResetNameText(name);
    }

    public float GetCurTime() => gameTimer && gameTimer!.timer is { } t && t ? (float)t.CurTime : 0;

    public void OnGamePause(bool pause)
    {
        if (!gameTimer) return;
        if (pause) gameTimer!.Pause();
        else gameTimer!.Resume();
    }

    public void StartTimerAction(Action? action) => action?.Invoke();

    public void PlayErrorScreenAnim()
    {
        RuntimeTool.ShakeScreen(false, true, false);
        if (screenErrorAnim) screenErrorAnim!.PlayAll();
    }

    /// <summary>A ripple under every current touch that falls on the app's canvas; the pool only grows.</summary>
    public void PlayScreenInputEffect()
    {
        if (HotFix()) return;
        if (Main.Instance is not { } app || !app || app.rootCanvas is not { } canvas || !canvas) return;
        var count = InputUtils.GetTouchCount();
        for (var i = 0; i < count; i++)
        {
            var point = InputUtils.GetTouchPosition(i);
            if (!RectTransformUtility.RectangleContainsScreenPoint(canvas, point)) continue;
            var effect = screenInputEffects.FirstOrDefault(e => e && !e.IsPlaying) ?? NewScreenInputEffect();
            if (effect is null) return;
            effect.transform.position = new Vector3(point.X, point.Y, 0);
            effect.gameObject.SetActive(true);
            effect.PlayAll();
        }
    }

    private CommonAnimationNew? NewScreenInputEffect()
    {
        if (BundleManager.Instance.GetPrefab("ScreenInputEffect", "Prefab") is not { } copy) return null;
        UIUtils.AttachAndReset(copy, transform);
        var effect = copy.GetComponent<CommonAnimationNew>() ?? copy.AddComponent<CommonAnimationNew>();
        screenInputEffects.Add(effect);
        return effect;
    }
}
