using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A manual selection: its run (tip first) and where it may land.</summary>
public sealed class Game6SelectEvent : UIEventBase<Action<List<Game6ItemDataBase>, List<Game6ItemListData>>>
{
    public void Invoke(List<Game6ItemDataBase> run, List<Game6ItemListData> targets)
    {
        foreach (var call in GetCalls()) call(run, targets);
    }
}
