namespace Lumo.App.UI;

/// <summary>
/// The app-wide toolbox of static UI operations. Every routine that waits runs on the app object
/// (<see cref="Core.Main.Instance"/>), never on the screen that asked, so it outlives that screen
/// unless the caller stops its handle on the app object.
/// </summary>
public sealed partial class UIUtils
{
}
