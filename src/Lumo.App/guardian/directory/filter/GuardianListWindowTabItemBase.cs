/*
 * Links one toggle to the filter window. Init hooks the toggle and has the subclass supply the
 * title, Open writes that title and lets the subclass show its state, and a toggle event goes
 * through OnToggleChange to the subclass's ChangeType.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>One option of the directory's filter window: a caption in two looks over a toggle.</summary>
public abstract class GuardianListWindowTabItemBase : HotFixBaseInheritMono
{
    public GuardianListFilterWindow? window;
    /// <summary>
    /// Set by SetTitle during Init and written to both captions by Open, so Init has to come first.
    /// </summary>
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
