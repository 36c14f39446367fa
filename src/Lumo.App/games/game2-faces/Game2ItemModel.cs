/*
 * Collects the pictures of one composed cartoon face, filled one part at a time through SetSps and
 * then read by Game2Item.InitData. A part that was never set stays null.
 */
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>A composed cartoon face: one picture per part kind.</summary>
public sealed class Game2ItemModel
{
    public Sprite? head, hir, brow, eye, nose, mouth, clothes, Glasses, Pimple, sweat, BandAid, Beard, content;
    public bool accordingBeard;

    public void SetSps(Features features, Sprite? sprite)
    {
        switch (features)
        {
            case Features.HEAD: head = sprite; break;
            case Features.HIR: hir = sprite; break;
            case Features.BROW: brow = sprite; break;
            case Features.EYE: eye = sprite; break;
            case Features.NOSE: nose = sprite; break;
            case Features.MOUTH: mouth = sprite; break;
            case Features.CLOTHES: clothes = sprite; break;
            case Features.GLASSES: Glasses = sprite; break;
            case Features.PIMPLE: Pimple = sprite; break;
            case Features.SWEAT: sweat = sprite; break;
            // A beard is kept only as a flag and the sprite passed in is dropped, because
            // Game2Item.InitData picks one of its own beard objects at random.
            case Features.BEARD: accordingBeard = true; break;
            case Features.BANDAID: BandAid = sprite; break;
        }
    }

    public void SetContent(Sprite? sprite) => content = sprite;
}
