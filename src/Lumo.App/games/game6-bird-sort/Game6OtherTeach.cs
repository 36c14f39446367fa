/*
 * Pauses the game while a guide is open and resumes it when the mask reports its close. Init hides
 * the guide, Open hands the mask its targets and a closing callback, and Close only hides the
 * object without resuming the clock.
 */
using System.Text;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>An in-game guide: the clock stops while chosen views are lifted above a dark cover with a text.</summary>
public sealed class Game6OtherTeach : HotFixBaseInheritMono
{
    public Game6? game;
    public Text? teachText;
    public RectTransform? teachBar;
    public UITeachMask? teachMask;

    public bool IsOpen => gameObject.activeSelf;

    public void Init()
    {
        if (teachMask) teachMask!.Init();
        gameObject.SetActive(false);
    }

    public void Open(List<RectTransform> targets, string teach, Action? onCloseAction)
    {
        gameObject.SetActive(true);
        if (game) game!.PauseGame(true, null);
        if (teachText) teachText!.text = teach;
        if (teachMask)
            teachMask!.SetTarget(targets, () =>
            {
                // Runs while the guide is still open and the game paused, since hiding and
                // resuming come after it.
                onCloseAction?.Invoke();
                Close();
                if (game) game!.PauseGame(false, null);
            });
        if (teachBar) teachBar!.SetAsLastSibling();
    }

    public void Close() => gameObject.SetActive(false);
}
