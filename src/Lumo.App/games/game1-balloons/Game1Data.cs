namespace Lumo.App.Games;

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
