using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// One button of a strip of tab buttons: a click shows its selected look, the default look on every other
/// button of the strip, and centres the carousel on its page.
/// </summary>
public class ButtonChange : HotFixBaseInheritMono
{
    public class ChangeEvent : UIEvent<bool> { }

    public SceneObject? Default;
    public SceneObject? Select;
    public RectTransform? group;
    public SceneObject? target;
    public PanelScrollRectCenter? center;
    public ChangeEvent changeEvent = new();

    protected override void OnFirstFrame()
    {
        if (HotFix()) return;
        PyxoEventListener.Get(gameObject)!.onClick = Click;
    }

    public void Click(SceneObject go)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [go]); return; }
        foreach (var b in Strip())
            b.SetBtnChangeState(ReferenceEquals(b, this));
        if (center && target) center!.SetCenter(target!.transform, true);
        changeEvent.Invoke(true);
    }

    public void SetOn(bool isChange, bool isOn)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [isChange, isOn]); return; }
        foreach (var b in Strip())
            b.SetBtnChangeState(ReferenceEquals(b, this) ? isOn : !isOn);
        if (!isChange) return;
        if (center && target) center!.SetCenter(target!.transform, true);
        if (changeEvent.GetPersistentEventCount() > 0) changeEvent.Invoke(isOn);
    }

    public void SetBtnChangeState(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (Select) Select!.SetActive(isOn);
        if (Default) Default!.SetActive(!isOn);
    }

    private ButtonChange[] Strip() =>
        group ? group!.GetComponentsInChildren<ButtonChange>() : [this];
}
