using Lumo.App.Commerce;

namespace Lumo.App.UI;

/// <summary>
/// The companion tab of the home node. Only the part that carries the lifelong-place bubble is here;
/// the tab's own contents come with the home screen.
/// </summary>
public class LumoPanel : Panel
{
    public ActivityBubble? activityBubble;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (activityBubble) activityBubble!.Init();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (activityBubble) activityBubble!.Open();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    public override void Close()
    {
        if (HotFix()) return;
        if (activityBubble) activityBubble!.Close();
    }
}
