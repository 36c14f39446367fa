using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The app-wide toolbox of static UI operations. Every routine that waits runs on the app object
/// (<see cref="Core.Main.Instance"/>), never on the screen that asked, so it outlives that screen
/// unless the caller stops its handle on the app object.
/// </summary>
public sealed partial class UIUtils
{
    /// <summary>The root canvas of the running app object; null while there is none.</summary>
    internal static RectTransform? RootCanvas => Main.Instance is { } main && main ? main.rootCanvas : null;
}
