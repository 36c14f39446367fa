using Lumo.App.UI;

namespace Lumo.App.Core;

/// <summary>
/// The home node, a root node: the back key asks for a second press and then quits the app. It is
/// never closed by "close last node". Its tabs arrive with the home screen's own work.
/// </summary>
public class MainNode : Node
{
    public override void PhysicalClose()
    {
        if (HotFix()) return;
        PhysicalQuitApp();
    }
}
