/*
 * Stores an on/off state and keeps it in step with an optional group and a graphic. Clicks,
 * submits and isOn all end in Set, which stores the state, applies the group's rule, updates the
 * graphic and then raises the event. Membership follows enabling: a toggle joins its group in
 * OnEnabled and leaves it in OnDisabled, and NotifyToggleOn throws for a toggle that is not
 * registered.
 */
namespace Lumo.Host;

/// <summary>
/// An on/off control: a click flips it, its graphic is shown while on, and in a group turning one
/// on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private bool m_IsOn;
    [SerializeField] private ToggleGroup? m_Group;
    [SerializeField] private Graphic? m_Graphic;
    [SerializeField] private UIEvent<bool> m_OnValueChanged = new();

    public bool isOn { get => m_IsOn; set => Set(value, sendCallback: true); }

    /// <summary>The check mark: enabled while on.</summary>
    public Graphic? graphic { get => m_Graphic; set { m_Graphic = value; PlayEffect(); } }

    public UIEvent<bool> onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new UIEvent<bool>(); }

    public ToggleGroup? group
    {
        get => m_Group;
        set { SetToggleGroup(value, setMember: true); PlayEffect(); }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    private void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        // Stored before the group is told, because switching the others off runs their Set, which
        // asks AnyTogglesOn and must find this one on. When B replaces A, A goes off and raises
        // its event before B raises its own.
        m_IsOn = value;
        if (m_Group is not null && m_Group.isActiveAndEnabled && isActiveAndEnabled)
        {
            // A group that may not be all off keeps its last toggle on: nothing changed, nothing is raised.
            if (!m_IsOn && !m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff) { m_IsOn = true; return; }
            if (m_IsOn) m_Group.NotifyToggleOn(this, sendCallback);
        }
        PlayEffect();
        if (sendCallback) m_OnValueChanged.Invoke(m_IsOn);
    }

    private void SetToggleGroup(ToggleGroup? newGroup, bool setMember)
    {
        // Leaves the current group before m_Group is overwritten. An inactive toggle only
        // remembers the new group and joins it in OnEnabled, which passes the same group back with
        // setMember false.
        m_Group?.UnregisterToggle(this);
        if (setMember) m_Group = newGroup;
        if (newGroup is null || !isActiveAndEnabled) return;
        newGroup.RegisterToggle(this);
        if (m_IsOn) newGroup.NotifyToggleOn(this);
    }

    private void PlayEffect()
    {
        if (m_Graphic is not null && !m_Graphic.IsDestroyed) m_Graphic.enabled = m_IsOn;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        SetToggleGroup(m_Group, setMember: false);
        PlayEffect();
    }

    protected override void OnDisabled()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisabled();
    }

    protected override void OnFirstFrame() => PlayEffect();
}
