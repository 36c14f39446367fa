namespace Lumo.App.Games;

public enum Game1ItemWordType
{
    Right = 0,
    Error = 1,
}

/// <summary>A balloon's kind; the regular rounds' draw may store 3, which counts as Normal everywhere.</summary>
public enum Game1ItemGoodType
{
    Normal = 0,
    Shield = 1,
    DoubleScore = 2,
}

/// <summary>One balloon of a round.</summary>
public sealed class Game1ItemData
{
    public int id;
    public Game1ItemWordType wordType;
    public string word = "";
    public Game1ItemGoodType goodType;
    public bool isDoubleSocreEnable;
}

/// <summary>Game 1's record: the round growth from its table and the two hints the user has seen.</summary>
public sealed class Game1Data : SingleGameData
{
    public bool isLookDoubleScoreTeach;
    public bool isLookShieldTeach;
    public int startNum = 5;
    public int roundAdd = 1;
    public int max = 15;
    public float errorWordProportion = 0.2f;
    public float wordRoundAdd = 0.05f;
    public float wordMax = 0.5f;
}
