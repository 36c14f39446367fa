using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One cell of game 7's board, shared by reference between the board, its lists and the tile views.</summary>
public sealed class ItemData
{
    /// <summary>2k and 2k+1 for pair k; the index for library entries; −1 for a cell made empty.</summary>
    public int id;
    /// <summary>The icon kind; −1 for a cell made empty. A cleared tile keeps its kind.</summary>
    public int type;
    public Sprite? icon;
    public Vector2Int pos;
    public bool isEmpty;

    public static ItemData Empty(int x, int y) => new() { id = -1, type = -1, pos = new Vector2Int(x, y), isEmpty = true };
}
