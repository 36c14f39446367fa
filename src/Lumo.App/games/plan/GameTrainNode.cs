using Lumo.App.UI;

namespace Lumo.App.Games;

/// <summary>The daily training plan page. Its layout and plan come with the games.</summary>
public sealed class GameTrainNode : Node
{
}
