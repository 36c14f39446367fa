/*
 * Ties one area value to the filter window: the title comes from GuardianManager, the selected
 * look from the window's areas list, and a click goes to ChangeAreaType.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>A topic-area option; several may be chosen, or "全部".</summary>
public sealed class GuardianListWindowTabItem_Area : GuardianListWindowTabItemBase
{
    public GuardianTagEnum type;

    public override void SetTitle()
    {
        if (HotFix()) return;
        title = GuardianManager.GetTagTitleForType(type);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // Without a window the option is drawn as not selected.
        ShowSelected(window && window!.areas.Contains(type));
    }

    public override void ChangeType(bool isOn)
    {
        if (HotFix([isOn])) return;
        if (window && toggle) window!.ChangeAreaType(toggle!, type, isOn);
    }
}
