using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>An on/off switch: a click flips it, shows the option object of its state and plays its animation forward (on) or backward (off).</summary>
public class RadioButton : Selectable, IPointerClickHandler
{
    public bool m_IsTrue;
    public SceneObject? trueOption;
    public SceneObject? falseOption;
    public CommonAnimation? radionAnim;
    [NonSerialized] public Action<bool>? onValueChanged;

    public bool isTrue { get => m_IsTrue; set => SetValue(value); }

    protected override void OnFirstFrame() => RefreshActive();

    // Taken whether or not the switch is interactable: the switch is a look, not a form control.
    public void OnPointerClick(PointerEventData eventData) => SetValue(!m_IsTrue);

    public void SetValue(bool isTrue)
    {
        m_IsTrue = isTrue;
        RefreshActive();
        onValueChanged?.Invoke(isTrue);
    }

    public void RefreshActive()
    {
        PlayAnim();
        if (trueOption) trueOption!.SetActive(m_IsTrue);
        if (falseOption) falseOption!.SetActive(!m_IsTrue);
    }

    public void PlayAnim()
    {
        if (!radionAnim) return;
        radionAnim!.isFoward = m_IsTrue;
        radionAnim.Play();
        // A re-shown switch replays to the state it was left in.
        radionAnim.isAutoPlay = true;
    }
}
