/*
 * Shows and hides the help popup: Init hides it and ties the close button to Hide, so it must run
 * before Open for that button to work.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The plan's help popup.</summary>
public sealed class GameTrainHelpTip : HotFixBaseInheritMono
{
    public SceneObject? btnClose;

    public void Init()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
        if (btnClose) PyxoEventListener.Get(btnClose)!.onClick = _ => Hide();
    }

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }
}
