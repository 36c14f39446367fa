using Lumo.App.UI;

namespace Lumo.App.Games;

/// <summary>A game's ready page. Its layout and start come with the games.</summary>
public sealed class GameReadyNode : Node
{
    [NonSerialized] public int gameId = -1;
    [NonSerialized] public GameModel gameModel;
}
