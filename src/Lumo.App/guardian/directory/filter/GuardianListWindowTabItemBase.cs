using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>One option of the directory's filter window: a caption in two looks over a toggle.</summary>
public abstract class GuardianListWindowTabItemBase : HotFixBaseInheritMono
{
    public GuardianListFilterWindow? window;
    [NonSerialized] public string title = "";
    public ToggleChange? toggle;
    public Text? normalText;
    public Text? selectText;

    private Action<bool>? onChange;

    public virtual void Init()
    {
        if (HotFix()) return;
        onChange ??= OnToggleChange;
        if (toggle) toggle!.onValueChanged.AddListener(onChange);
        SetTitle();
    }

    public abstract void SetTitle();

    public virtual void Open()
    {
        if (HotFix()) return;
        if (normalText) normalText!.text = title;
        if (selectText) selectText!.text = title;
    }

    public abstract void ChangeType(bool isOn);

    public void OnToggleChange(bool isOn)
    {
        if (HotFix([isOn])) return;
        ChangeType(isOn);
    }

    protected void ShowSelected(bool on)
    {
        if (toggle) toggle!.ChangeUI(on);
    }
}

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
        if (window && toggle) window!.ChangeSortType(type, toggle!);
    }
}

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
        ShowSelected(window && window!.areas.Contains(type));
    }

    public override void ChangeType(bool isOn)
    {
        if (HotFix([isOn])) return;
        if (window && toggle) window!.ChangeAreaType(toggle!, type, isOn);
    }
}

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
        if (window && toggle) window!.ChangeTypeType(toggle!, type, isOn);
    }
}
