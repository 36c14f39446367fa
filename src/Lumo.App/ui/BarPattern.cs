namespace Lumo.App.UI;

/// <summary>System-bar styles, set per node and per panel; <see cref="Default"/> is the bar bridge's own default.</summary>
public enum BarPattern
{
    Default = 0,
    TransparentLight = 1,
    TransparentDark = 2,
    TranslucentLight = 3,
    TranslucentDark = 4,
    OpaqueLight = 5,
    OpaqueDark = 6,
}
