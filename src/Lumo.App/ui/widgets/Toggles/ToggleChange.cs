using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The app's own toggle: shows its selected look while on and its normal look while off, and raises
/// its event on each change that is not merely a look refresh. A group makes a set of them exclusive.
/// </summary>
public class ToggleChange : HotFixBaseInheritMono
{
    public SceneObject? normal;
    public SceneObject? select;
    public bool isOnAwakeEvent;
    public bool isOn;
    public ToggleChangeGroup? group;
    public UIEvent<bool> onValueChanged = new();

    public bool IsOn => isOn;

    protected override void OnCreated() => AddGroup();

    public void AddGroup()
    {
        if (HotFix()) return;
        if (group) group!.Add(this);
    }

    protected override void OnFirstFrame()
    {
        if (HotFix()) return;
        var listener = PyxoEventListener.Get(gameObject)!;
        if (group) listener.onClick = _ => GroupChagne();
        else listener.onClick = _ => SetIsOn(!isOn);
        if (isOnAwakeEvent) SetIsOn(isOn);
        else ChangeUI(isOn);
    }

    /// <summary>Shows the state without raising the event.</summary>
    public virtual void ChangeUI(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        this.isOn = isOn;
        if (select) select!.SetActive(isOn);
        if (normal) normal!.SetActive(!isOn);
    }

    public void SetIsOn(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        ChangeUI(isOn);
        onValueChanged.Invoke(isOn);
    }

    public void GroupChagne()
    {
        if (HotFix()) return;
        if (group) group!.OnChange(this);
    }

    protected override void OnDestroyed() => onValueChanged.RemoveAllListeners();
}
