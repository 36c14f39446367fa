using Lumo.App.Commerce;
using Lumo.App.UI;

namespace Lumo.App.AIChat;

/// <summary>
/// The companion tab: the AI companion's home, carrying the lifelong-place bubble of the offers; its
/// chat entries come with the companion chat.
/// </summary>
public sealed class LumoPanel : TabPanel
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

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        if (activityBubble) activityBubble!.Close();
    }
}
