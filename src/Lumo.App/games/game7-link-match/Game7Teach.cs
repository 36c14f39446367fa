using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 7's first-play tutorial: the base sequence.</summary>
public sealed class Game7Teach : SingleGameTeachBase
{
}

/// <summary>The tutorial's real-time delays on the app object; one whose step is gone or hidden (the tutorial closed) does nothing.</summary>
internal static class Game7TeachDelay
{
    public static void After(SingleGameTeachStepBase step, float seconds, Action action) =>
        UIUtils.DelayExecuteAction(seconds, () =>
        {
            if (step && step.gameObject.activeInHierarchy) action();
        });
}
