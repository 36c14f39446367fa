using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 8's tutorial: a text, then a swipe left and a swipe up shown on a mock-up board.</summary>
public sealed class Game8Teach : SingleGameTeachBase
{
}

/// <summary>The tutorial's real-time delays on the app object; one whose step is gone does nothing.</summary>
internal static class Game8TeachDelay
{
    public static void After(SingleGameTeachStepBase step, float seconds, Action action) =>
        UIUtils.DelayExecuteAction(seconds, () =>
        {
            if (step) action();
        });
}
