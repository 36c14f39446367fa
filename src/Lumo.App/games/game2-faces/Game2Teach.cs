using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 2's first-play tutorial: a face, then a tap and the scan.</summary>
public sealed class Game2Teach : SingleGameTeachBase { }
