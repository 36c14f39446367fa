/*
 * Joins a toggle to its group on the first frame, then answers its value changes.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>The component beside a tab toggle: keeps the shown tab from switching itself off.</summary>
public sealed class CollecionTagItem : HotFixBaseInheritMono
{
    public ToggleChangeGroup? panel;
    public ToggleChange? toggle;
    public SceneObject? content, node;
    [NonSerialized] public bool nowShow;

    protected override void OnFirstFrame()
    {
        if (!toggle) return;
        toggle!.group = panel;
        toggle.AddGroup();
        toggle.onValueChanged.AddListener(OnValueChanged);
        // A toggle already on before the listener was attached needs nowShow set here.
        if (toggle.isOn) nowShow = true;
    }

    public void OnValueChanged(bool on)
    {
        // While nowShow is true, switching off is answered by switching back on.
        if (on) nowShow = true;
        else if (nowShow) toggle!.SetIsOn(true);
        else nowShow = false;
    }
}
