using Lumo.App.Guardian;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The companion tab of the home screen, as far as the guardian chat hub reaches into it: the red dot
/// with the unread count and the conversation rows.
/// </summary>
public sealed class LumoPanel : Panel
{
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

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    public override void Close()
    {
        if (HotFix()) return;
    }
}
