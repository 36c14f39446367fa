using Lumo.App.AIChat;
using Lumo.App.Platform;
using Lumo.App.UI;

namespace Lumo.App.Games;

/// <summary>The training reminder page. Its layout and time pickers come with the games.</summary>
public sealed class TrainingRemaindNode : Node
{
    public const string SavedTip = "设置成功！";

    /// <summary>After the reminder is saved: the tip, the chat goes on, the page closes.</summary>
    public void OnConfirm()
    {
        if (HotFix()) return;
        PlatformTips.Simple(SavedTip);
        LumoAIManager.CompleteAction();
        Close();
    }
}
