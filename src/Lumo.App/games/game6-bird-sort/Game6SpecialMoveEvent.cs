using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>An egg has left its branch: the branch, its own item list afterwards, the egg.</summary>
public sealed class Game6SpecialMoveEvent : UIEventBase<Action<Game6ItemListData, List<Game6ItemDataBase>, Game6ItemDataBase>>
{
    public void Invoke(Game6ItemListData list, List<Game6ItemDataBase> items, Game6ItemDataBase egg)
    {
        foreach (var call in GetCalls()) call(list, items, egg);
    }
}
