using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One downloaded picture of a batch.</summary>
public sealed class Game2ContentData
{
    public int imageId;
    public Sprite? sprite;
}
