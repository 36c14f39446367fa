using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The companion chat's entries that start-up calls. The chat page and the scheduled pushes come with
/// the companion chat; until then the reminders are not scheduled and the chat does not open.
/// </summary>
public sealed class LumoAIManager : HotFixBase
{
    public static LumoAIManager Instance => HostRuntime.Current.GetService(static _ => new LumoAIManager());

    private LumoAIManager() { }

    /// <summary>The recall push three days on; the push schedule does not exist yet.</summary>
    public void RecallPush()
    {
        if (HotFix()) return;
    }

    /// <summary>Today's mood-record reminder at 19:00; the push schedule does not exist yet.</summary>
    public void EmotionRecodeRemindPush()
    {
        if (HotFix()) return;
    }

    /// <summary>Opens the chat of a motif; the chat page does not exist yet.</summary>
    public void OpenNode(int motifyId, bool isVip, UISwitchAnimationType animType)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [motifyId, isVip, animType]); return; }
    }
}
