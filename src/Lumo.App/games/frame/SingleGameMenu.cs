using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The pause menu: resume, replay, quit and the music and sound switches (on means muted).</summary>
public sealed class SingleGameMenu : HotFixBaseInheritMono
{
    public SceneObject? btnPlay;
    public SceneObject? btnReplay;
    public SceneObject? btnQuit;
    public ToggleChange? toggleBgm;
    public ToggleChange? toggleAudio;
    public SingleGameNode? node;

    private static SingleGameManager Hub => SingleGameManager.Instance;

    public void Init()
    {
        if (HotFix()) return;
        Click(btnPlay, () =>
        {
            Hub.PauseGame(false, null);
            Close();
            Hub.SaveAudioSetting();
        });
        Click(btnReplay, () =>
        {
            Hub.ReplayGame(false);
            Close();
            Hub.SaveAudioSetting();
        });
        // Quitting loses the run: no result page, no settlement, no report.
        Click(btnQuit, () =>
        {
            Hub.SaveAudioSetting();
            if (node) node!.Close();
        });
        if (toggleBgm) toggleBgm!.onValueChanged.AddListener(Hub.BgmMute);
        if (toggleAudio) toggleAudio!.onValueChanged.AddListener(Hub.AudioMute);
    }

    private static void Click(SceneObject? target, Action action)
    {
        if (target) PyxoEventListener.Get(target)!.onClick = _ => action();
    }

    /// <summary>Only while the game plays: shows the menu and pauses clock and game.</summary>
    public void Open()
    {
        if (HotFix()) return;
        if (SingleGameManager.IsPause()) return;
        gameObject.SetActive(true);
        Hub.PauseGame(true, null);
    }

    public void Close()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }

    /// <summary>The switches show the current setting without acting on it.</summary>
    public void ShowSwitches(bool isMuteBgm, bool isMuteAudio)
    {
        if (toggleBgm) toggleBgm!.ChangeUI(isMuteBgm);
        if (toggleAudio) toggleAudio!.ChangeUI(isMuteAudio);
    }
}
