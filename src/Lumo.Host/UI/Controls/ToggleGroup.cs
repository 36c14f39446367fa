/*
 * Enforces a one-at-a-time choice over the toggles that have registered themselves. The group and
 * Toggle.Set call each other: a toggle switched on calls NotifyToggleOn, which switches the rest
 * off through their own Set, and that Set consults AnyTogglesOn and allowSwitchOff before letting
 * a toggle go off. EnsureValidState repairs the state when the group is enabled and again on the
 * first frame.
 */
namespace Lumo.Host;

/// <summary>Keeps at most one of its toggles on; without allowSwitchOff, exactly one once it has any.</summary>
public class ToggleGroup : Behaviour
{
    [SerializeField] private bool m_AllowSwitchOff;

    protected readonly List<Toggle> m_Toggles = new();

    public bool allowSwitchOff { get => m_AllowSwitchOff; set => m_AllowSwitchOff = value; }

    public void RegisterToggle(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle)) m_Toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => m_Toggles.Remove(toggle);

    /// <summary>A member was turned on: every other member goes off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!m_Toggles.Contains(toggle)) throw new ArgumentException($"Toggle {toggle.name} is not part of ToggleGroup {name}.", nameof(toggle));
        // Iterates over a copy, since a listener may enable, disable or regroup a toggle and so
        // change the list.
        foreach (var t in m_Toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in m_Toggles) if (t.isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => m_Toggles.Where(t => t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => m_Toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var keep = m_AllowSwitchOff;
        // Toggle.Set refuses to switch off the last toggle of an active group unless this is true;
        // the finally block restores it even if a listener throws.
        m_AllowSwitchOff = true;
        try
        {
            foreach (var t in m_Toggles.ToArray())
            {
                if (sendCallback) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { m_AllowSwitchOff = keep; }
    }

    /// <summary>Without switch-off one member must be on: the first when none is, only the first when several are.</summary>
    public void EnsureValidState()
    {
        if (!m_AllowSwitchOff && !AnyTogglesOn() && m_Toggles.Count != 0)
        {
            m_Toggles[0].isOn = true;
            // Setting isOn skips the group while the group is inactive, so the other members are
            // switched off directly here.
            NotifyToggleOn(m_Toggles[0]);
        }
        var first = GetFirstActiveToggle();
        foreach (var t in m_Toggles.ToArray())
            if (t.isOn && !ReferenceEquals(t, first)) t.isOn = false;
    }

    protected override void OnEnabled() => EnsureValidState();
    protected override void OnFirstFrame() => EnsureValidState();
}
