using Lumo.App.UI;

namespace Lumo.App.Records;

/// <summary>The daily-action calendar page: its card drawn full screen.</summary>
public sealed class ActionCalendarNode : Node
{
    public ActionCalendarItem? item;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (item) item!.Refresh();
    }
}
