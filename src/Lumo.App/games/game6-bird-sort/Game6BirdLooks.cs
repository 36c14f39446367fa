using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The looks given to bird kinds, shared by every bird view of the host until the template resets them.</summary>
public sealed class Game6BirdLooks
{
    public static Game6BirdLooks Current => HostRuntime.Current.GetService(static _ => new Game6BirdLooks());

    /// <summary>Bird kind → look index.</summary>
    public readonly Dictionary<int, int> _birdDic = new();
    /// <summary>Looks not yet given to a kind.</summary>
    public readonly List<int> _lastBgIndexes = new();
    /// <summary>Look index → marker shape.</summary>
    public readonly Dictionary<int, int> _shapeTable = new();

    public static int ShapeOf(int look) => look switch { <= 2 => 0, <= 5 => 1, <= 7 => 2, _ => 3 };
}
