using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A move applied: source, target, the run (tip first) and the cleared items or null.</summary>
public sealed class Game6NormalMoveEvent : UIEventBase<Action<Game6ItemListData, Game6ItemListData, List<Game6ItemDataBase>, List<Game6ItemDataBase>?>>
{
    public void Invoke(Game6ItemListData source, Game6ItemListData target, List<Game6ItemDataBase> run, List<Game6ItemDataBase>? cleared)
    {
        foreach (var call in GetCalls()) call(source, target, run, cleared);
    }
}
