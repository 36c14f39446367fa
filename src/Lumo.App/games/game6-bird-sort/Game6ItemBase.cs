using System.Numerics;
using Lumo.App.Core;

namespace Lumo.App.Games;

/// <summary>
/// An item view: a bird or an egg. Positions are in the play area's own space (the item layer), whose
/// middle lies at x = 0, so x &gt; 0 is the right half.
/// </summary>
public abstract class Game6ItemBase : HotFixBaseInheritMono
{
    [NonSerialized] public int id;
    [NonSerialized] public int type;
    [NonSerialized] public Game6? game;

    public virtual void Init(int itemId, int itemType, Vector3 position, Game6? game6)
    {
        id = itemId;
        type = itemType;
        game = game6;
        transform.localPosition = position;
    }

    public abstract void Move(Vector3 targetPos, Action? action);

    public abstract void DestroyItem(Action? action);

    public virtual void SetSelect(bool isSelect) { }
}
