using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The cartoon parts of one emotion.</summary>
public sealed class Game2ConfigData
{
    public Countenance moodType;
    public readonly List<int> eyes = new();
    public readonly List<int> brows = new();
    public readonly List<int> mouths = new();
}
