/*
 * Ties one sort value to the filter window, which holds the single chosen sort that Open compares
 * with and ChangeType asks to replace.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>A sort option: one of them is always chosen.</summary>
public sealed class GuardianListWindowTabItem_Sort : GuardianListWindowTabItemBase
{
    public GuardianSortEnum type;

    public override void SetTitle()
    {
        if (HotFix()) return;
        title = GuardianManager.GetSortTitleForType(type);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        ShowSelected(window && window!.sort == type);
    }

    public override void ChangeType(bool isOn)
    {
        if (HotFix([isOn])) return;
        // The on/off state isn't passed on, because the window decides by comparing type with its
        // current sort.
        if (window && toggle) window!.ChangeSortType(type, toggle!);
    }
}
