namespace Lumo.App.Games;

/// <summary>A balloon's kind; the regular rounds' draw may store 3, which counts as Normal everywhere.</summary>
public enum Game1ItemGoodType
{
    Normal = 0,
    Shield = 1,
    DoubleScore = 2,
}
