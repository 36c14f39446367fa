/*
 * Dresses the tutorial to suit the current motif: Open picks the background, and GetBlockSprite
 * serves the steps that show blocks. A motif beyond the end of a list leaves the background
 * unchanged or yields null.
 */
using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 5's first-play tutorial: the tracks, then tapping, then the score.</summary>
public sealed class Game5Teach : SingleGameTeachBase
{
    public Image? bg;
    public List<Sprite?> bgSprites = new(), blockSprites = new();

    public override void Open()
    {
        base.Open();
        var m = GetMotifId();
        if (bg && m < bgSprites.Count) bg!.sprite = bgSprites[m];
    }

    public Sprite? GetBlockSprite()
    {
        var m = GetMotifId();
        return m < blockSprites.Count ? blockSprites[m] : null;
    }
}
