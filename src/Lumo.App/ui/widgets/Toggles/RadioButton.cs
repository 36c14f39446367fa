using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// An on/off switch that shows one of two option objects. Only its state is here so far; the switch
/// itself (options, animation, click) comes with the toggles and tabs.
/// </summary>
public class RadioButton : Selectable
{
    /// <summary>The state, a layout value.</summary>
    public bool m_IsTrue;
}
