using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A set of <see cref="ToggleChange"/>: exclusive (one current toggle that a second click never turns
/// off) or free (each click flips the clicked toggle).
/// </summary>
public class ToggleChangeGroup : HotFixBaseInheritMono
{
    public List<ToggleChange> toggles = new();
    public bool isAwake;
    public bool isAllowSwitch;
    public bool isCancelChangeEvt;
    [NonSerialized] public ToggleChange? curToggle;
    [NonSerialized] public ToggleChange? lastToggle;

    public void Add(ToggleChange toggle)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [toggle]); return; }
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    protected override void OnCreated()
    {
        if (isAwake) Init();
    }

    /// <summary>Picks the current toggle (the first one on, else the first member) and raises only its event.</summary>
    public void Init()
    {
        if (HotFix()) return;
        toggles.RemoveAll(t => !t);
        if (toggles.Count == 0) toggles.AddRange(GetComponentsInChildren<ToggleChange>());
        if (toggles.Count == 0) return;
        foreach (var t in toggles)
        {
            if (t.isOn && curToggle is null) curToggle = t;
            t.ChangeUI(false);
        }
        curToggle ??= toggles[0];
        curToggle.SetIsOn(true);
    }

    public void OnChange(ToggleChange toggle)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [toggle]); return; }
        if (isAllowSwitch)
        {
            lastToggle = null;
            curToggle = toggle;
            toggle.SetIsOn(!toggle.isOn);
            return;
        }
        lastToggle = curToggle;
        if (curToggle && !ReferenceEquals(curToggle, toggle))
        {
            if (isCancelChangeEvt) curToggle!.SetIsOn(false);
            else curToggle!.ChangeUI(false);
        }
        if (ReferenceEquals(curToggle, toggle)) toggle.ChangeUI(true);
        else toggle.SetIsOn(true);
        curToggle = toggle;
    }
}
