namespace Lumo.App.Games;

/// <summary>Where a plan entry stands today (stored as an integer).</summary>
public enum GameTrainState
{
    Over = 0,
    Playing = 1,
    NoStar = 2,
}

/// <summary>One entry of the day's plan, stored in this field order.</summary>
public class GameTrainItemData
{
    public int index;
    public int gameId;
    public GameType gameType;
    public GameTrainState trainState = GameTrainState.NoStar;
}
