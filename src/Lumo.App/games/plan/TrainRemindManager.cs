using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The training reminders. Only the clearing entry exists yet: there are no reminder tags to remove.</summary>
public sealed class TrainRemindManager : HotFixBase
{
    public static TrainRemindManager Instance => HostRuntime.Current.GetService(static _ => new TrainRemindManager());

    private TrainRemindManager() { }

    /// <summary>Start of a login: the reminders are cleared; the server's reminder settings come with the plan screens.</summary>
    public void Init()
    {
        if (HotFix()) return;
        ClearAll(null);
    }

    /// <summary>Removes the user's reminder tags (none exist yet), then runs <paramref name="action"/>.</summary>
    public void ClearAll(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        action?.Invoke();
    }
}
