using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One cell of game 8's board; level −1 is an empty cell.</summary>
public sealed class Game8ItemData
{
    /// <summary>(row, column).</summary>
    public Vector2Int key;
    public int index;
    public int level = -1;
}
