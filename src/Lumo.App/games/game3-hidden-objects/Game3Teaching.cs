using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 3's first-play tutorial.</summary>
public sealed class Game3Teaching : SingleGameTeachBase { }
