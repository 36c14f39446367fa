using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 6's first-play tutorial: four steps, the last carrying two birds to another branch.</summary>
public sealed class Game6Teach : SingleGameTeachBase
{
}
