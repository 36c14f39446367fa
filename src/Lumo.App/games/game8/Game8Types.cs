using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

public enum Arrow
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

/// <summary>One cell of game 8's board; level −1 is an empty cell.</summary>
public sealed class Game8ItemData
{
    /// <summary>(row, column).</summary>
    public Vector2Int key;
    public int index;
    public int level = -1;
}

/// <summary>How one level shows: its sprite, its description's text id and the settle bar's end value.</summary>
public sealed class Game8ItemUIData
{
    public Sprite? icon;
    public string des = "";
    public float slider;
}
