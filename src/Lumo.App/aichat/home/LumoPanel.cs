using Lumo.App.Commerce;
using Lumo.App.Guardian;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The companion tab: the AI companion's home, carrying the lifelong-place bubble of the offers and,
/// for the guardian chat hub, the red dot with the unread count and the conversation rows; its chat
/// entries come with the companion chat.
/// </summary>
public sealed class LumoPanel : TabPanel
{
    public ActivityBubble? activityBubble;
    public SceneObject? redPoint;
    public Text? redPointText;
    /// <summary>The conversation rows, reused by position.</summary>
    public readonly List<GrdSessionItem> sessionItems = new();

    /// <summary>Shows the red dot with the count when there are unread messages.</summary>
    public void SetRedPoint(int count)
    {
        if (HotFix([count])) return;
        if (!this) return;
        if (redPoint) redPoint!.SetActive(count > 0);
        if (redPointText) redPointText!.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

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
