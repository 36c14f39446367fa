using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One row of the picture table.</summary>
public sealed class Game2ItemData
{
    public int imageId;
    public int countenance;
}
