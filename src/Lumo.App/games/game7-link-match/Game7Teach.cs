using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 7's first-play tutorial: the base sequence.</summary>
public sealed class Game7Teach : SingleGameTeachBase
{
}
