namespace Lumo.App.Games;

/// <summary>One thing on a branch: a bird of a kind, or an egg (kind -1).</summary>
public abstract class Game6ItemDataBase
{
    public readonly int id;
    public readonly int type;
    /// <summary>x: the holding branch's id; y: the place on it, 0 next to the trunk.</summary>
    public (int x, int y) pos;
    public Game6ItemListData? itemListData;

    protected Game6ItemDataBase(int type)
    {
        id = Game6Manager.Instance.NextItemId();
        this.type = type;
    }

    public bool IsDrop => type == -1;

    public abstract void OnClick();

    public void Destroy() => Game6Manager.Instance.itemDataDic.Remove(id);

    public void SetPosition(int x, int y) => pos = (x, y);

    public override string ToString() => (IsDrop ? "egg" : "bird" + type) + "#" + id;
}
