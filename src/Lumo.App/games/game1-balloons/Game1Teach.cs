using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 1's first-play tutorial, drawn over the game's own background.</summary>
public sealed class Game1Teach : SingleGameTeachBase
{
    public Image? bg;
    public List<Sprite?> bgSprites = new();

    public override void Open()
    {
        base.Open();
        var id = GetMotifId();
        if (bg && id >= 0 && id < bgSprites.Count) bg!.sprite = bgSprites[id];
    }
}
