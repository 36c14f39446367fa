using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

// Entering and leaving the tutorial, automatically on a first play or from the top bar.
public sealed partial class SingleGameManager
{
    public const string NoTeachTestText = "没有教学预设，快去搞吧";

    public SingleGameTeachBase? curTeach;

    private bool teachOpen;
    // The run was playing when the tutorial opened: only such a run resumes at its close.
    private bool teachWasPlaying;
    // The target popup closed while the tutorial was open: play begins at the tutorial's close.
    private bool beginPending;

    /// <summary>Pauses and opens the tutorial; a game without one starts (or goes on) at once.</summary>
    public void OpenTeach()
    {
        teachWasPlaying = curGame is { } v && v && !v.isPause;
        PauseGame(true, null);
        if (curTeach is not { } teach || !teach) teach = curTeach = node ? node!.CreateTeach() : null;
        if (teach is { } t && t && node && node!.teachPanel is { } panel && panel)
        {
            teachOpen = true;
            panel.Open();
            return;
        }
        if (RuntimeTool.IsTestChannel())
        {
            teachOpen = true;
            TipManager.Instance.OpenTip(TipType.AlertTip, NoTeachTestText, 0, CloseTeach, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return;
        }
        if (!runStarted) StartGame();
        else if (teachWasPlaying) PauseGame(false, null);
    }

    /// <summary>Counts the tutorial as seen; the first close starts the game, later ones resume a run that was playing.</summary>
    public void CloseTeach()
    {
        if (curGameData is not { } data) return;
        teachOpen = false;
        data.lookTeachCount++;
        var id = curGame is { data: { } d } ? d.gameId : data.gameId;
        Preferences.SetInt(TeachPlayKey(id), data.lookTeachCount);
        // The first close leads into the first play; a run not begun yet is never left waiting.
        if (!runStarted)
        {
            StartGame();
            return;
        }
        if (beginPending)
        {
            beginPending = false;
            BeginPlay();
            return;
        }
        if (teachWasPlaying)
        {
            teachWasPlaying = false;
            PauseGame(false, null);
        }
    }

    /// <summary>The clock ran out: the view stops taking play before the time-up tip shows.</summary>
    public void HoldForTimeUp()
    {
        if (curGame is { } view && view) view.OnPauseGame(true);
    }
}
