using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Today's training plan. The plan comes with the games; until then Init goes straight on.</summary>
public sealed class GameTrainManager : HotFixBase
{
    public static GameTrainManager Instance => HostRuntime.Current.GetService(static _ => new GameTrainManager());

    private GameTrainManager() { }

    /// <summary>The completed days of the training plan.</summary>
    public int gameTrainOverCount;

    /// <summary>Reads or draws today's plan, then runs <paramref name="action"/>.</summary>
    public void Init(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        action?.Invoke();
    }
}
