using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>The outside AI service and the user's quota. The quota request comes with the companion chat.</summary>
public sealed class ThirdAIManager : HotFixBase
{
    public static ThirdAIManager Instance => HostRuntime.Current.GetService(static _ => new ThirdAIManager());

    private ThirdAIManager() { }

    /// <summary>Start of a login; there is no outside adapter to make yet.</summary>
    public void Init()
    {
        if (HotFix()) return;
    }
}
