/*
 * Ties one service type to the filter window, reading its selected look from the window's types
 * list and sending clicks to ChangeTypeType.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>A service-type option; several may be chosen, or "全部".</summary>
public sealed class GuardianListWindowTabItem_Type : GuardianListWindowTabItemBase
{
    public GuardianTypeEnum type;

    public override void SetTitle()
    {
        if (HotFix()) return;
        title = GuardianManager.GetTypeTitleForType(type);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        ShowSelected(window && window!.types.Contains(type));
    }

    public override void ChangeType(bool isOn)
    {
        if (HotFix([isOn])) return;
        // The toggle goes along so that the window can switch it back on when the last choice is
        // turned off.
        if (window && toggle) window!.ChangeTypeType(toggle!, type, isOn);
    }
}
