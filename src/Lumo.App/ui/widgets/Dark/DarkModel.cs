using Lumo.App.Core;
using Lumo.App.UI.UiEffect;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A recolouring component: it follows the dark-mode setting from its creation to its destruction
/// (also while hidden) and applies the current value whenever its object is enabled.
/// </summary>
public abstract class DarkModel : HotFixBaseInheritMono
{
    private Action<MotifyModel>? listener;

    public abstract void OnChangeModel(MotifyModel motifyModel);

    protected override void OnCreated()
    {
        listener = OnChangeModel;
        DarkManager.Instance.onValueChanged.AddListener(listener);
    }

    protected override void OnEnabled() => OnChangeModel(DarkManager.Instance.GetCurModel());

    protected override void OnDestroyed()
    {
        if (listener is not null && HostRuntime.HasCurrent) DarkManager.Instance.onValueChanged.RemoveListener(listener);
        listener = null;
    }
}
