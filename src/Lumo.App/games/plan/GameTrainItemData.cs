namespace Lumo.App.Games;

/// <summary>One entry of the day's plan, stored in this field order.</summary>
public class GameTrainItemData
{
    public int index;
    public int gameId;
    public GameType gameType;
    public GameTrainState trainState = GameTrainState.NoStar;
}
