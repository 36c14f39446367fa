namespace Lumo.App.AIChat;

// The recall and mood-reminder pushes the guidance step schedules; they come with the reminders.
public sealed partial class LumoAIManager
{
    /// <summary>The recall push three days on; not scheduled yet.</summary>
    public void RecallPush()
    {
        if (HotFix()) return;
    }

    /// <summary>Today's mood-record reminder at 19:00; not scheduled yet.</summary>
    public void EmotionRecodeRemindPush()
    {
        if (HotFix()) return;
    }
}
