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

public sealed class Game6ItemDataEvent : UIEvent<Game6ItemDataBase> { }

public sealed class Game6ItemListDataEvent : UIEvent<Game6ItemListData> { }

public sealed class Game6ItemDatasEvent : UIEvent<List<Game6ItemDataBase>> { }

public sealed class Game6CompleteEvent : UIEvent { }

/// <summary>A move applied: source, target, the run (tip first) and the cleared items or null.</summary>
public sealed class Game6NormalMoveEvent : UIEventBase<Action<Game6ItemListData, Game6ItemListData, List<Game6ItemDataBase>, List<Game6ItemDataBase>?>>
{
    public void Invoke(Game6ItemListData source, Game6ItemListData target, List<Game6ItemDataBase> run, List<Game6ItemDataBase>? cleared)
    {
        foreach (var call in GetCalls()) call(source, target, run, cleared);
    }
}

/// <summary>An egg has left its branch: the branch, its own item list afterwards, the egg.</summary>
public sealed class Game6SpecialMoveEvent : UIEventBase<Action<Game6ItemListData, List<Game6ItemDataBase>, Game6ItemDataBase>>
{
    public void Invoke(Game6ItemListData list, List<Game6ItemDataBase> items, Game6ItemDataBase egg)
    {
        foreach (var call in GetCalls()) call(list, items, egg);
    }
}
