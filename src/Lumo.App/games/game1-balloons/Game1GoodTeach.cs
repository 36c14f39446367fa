using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The in-game hint for a special balloon: the game pauses while its marker is shown above the mask.</summary>
public sealed class Game1GoodTeach : HotFixBaseInheritMono
{
    public Game1? game;
    public Text? teachText;
    public RectTransform? teachBar;
    public UITeachMask? teachMask;

    public void Init()
    {
        if (teachMask)
        {
            teachMask!.Clear();
            teachMask.gameObject.SetActive(false);
        }
        gameObject.SetActive(false);
    }

    /// <summary>A tap on the mask or its close button puts the targets back, runs onClose and resumes the game through gameStart.</summary>
    public void Open(List<RectTransform> targets, string teach, Action? onCloseAction, Action? gameStartAction)
    {
        gameObject.SetActive(true);
        if (game) game!.PauseGame(true, null);
        if (teachText) teachText!.text = teach;
        if (teachMask)
            teachMask!.SetTarget(targets, () =>
            {
                onCloseAction?.Invoke();
                Close();
                if (game) game!.PauseGame(false, gameStartAction);
                else gameStartAction?.Invoke();
            });
        if (teachBar) teachBar!.SetAsLastSibling();
    }

    public void Close() => gameObject.SetActive(false);
}
