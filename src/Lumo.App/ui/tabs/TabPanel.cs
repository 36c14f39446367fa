using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A panel shown as a tab of the home node: opening shows it and plays its enter transition (the
/// owner sets the direction); closing plays the exit. The owner hides and shows it by its alpha.
/// </summary>
public abstract class TabPanel : Panel
{
    public Text? title;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        gameObject.SetActive(true);
        if (anim) anim!.PlayEnterAnimation(null);
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    public override void Close()
    {
        if (HotFix()) return;
        if (anim) anim!.PlayExitAnimation(null);
    }
}
