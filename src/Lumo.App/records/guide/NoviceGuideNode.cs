using Lumo.App.UI;

namespace Lumo.App.Records;

/// <summary>The onboarding questionnaire. Its page comes with the onboarding; until then nothing opens.</summary>
public class NoviceGuideNode : Node
{
    /// <summary>Opens the questionnaire when the user never finished it; there is no questionnaire page yet.</summary>
    public static void OpenNode()
    {
        if (Core.HotFixHook.TryStaticOverride(typeof(NoviceGuideNode), nameof(OpenNode), null, out _)) return;
    }
}
