namespace Lumo.App.Games;

/// <summary>The record of one game: which game, the ability it trains and the score of the round just played.</summary>
public class SingleGameData
{
    /// <summary>1 to 8.</summary>
    public int gameId;
    public GameType gameType;
    /// <summary>The score of the game just finished.</summary>
    public int curScore;
}
