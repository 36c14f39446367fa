using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The emotions of game 2; the value is the answer button's index.</summary>
public enum Countenance { Happy = 0, Rage = 1, Trance = 2, Sadness = 3, NotWell = 4, Interest = 5 }

/// <summary>Face-part kinds of the cartoon composer.</summary>
public enum Features { HEAD = 0, HIR = 1, BROW = 2, EYE = 3, NOSE = 4, MOUTH = 5, CLOTHES = 6, GLASSES = 7, PIMPLE = 8, SWEAT = 9, BEARD = 10, BANDAID = 11 }

/// <summary>Game 2's record: faces answered, share of right answers (percent) and the fastest right answer (seconds).</summary>
public sealed class Game2Data : SingleGameData
{
    public float rounds;
    public float correct;
    public float fastestSpeed;
}

/// <summary>One row of the picture table.</summary>
public sealed class Game2ItemData
{
    public int imageId;
    public int countenance;
}

/// <summary>One downloaded picture of a batch.</summary>
public sealed class Game2ContentData
{
    public int imageId;
    public Sprite? sprite;
}

/// <summary>The cartoon parts of one emotion.</summary>
public sealed class Game2ConfigData
{
    public Countenance moodType;
    public readonly List<int> eyes = new();
    public readonly List<int> brows = new();
    public readonly List<int> mouths = new();
}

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
            case Features.BEARD: accordingBeard = true; break;
            case Features.BANDAID: BandAid = sprite; break;
        }
    }

    public void SetContent(Sprite? sprite) => content = sprite;
}
