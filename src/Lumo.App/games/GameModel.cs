namespace Lumo.App.Games;

/// <summary>How a game is played: in the daily training plan or freely.</summary>
public enum GameModel
{
    Train = 0,
    Free = 1,
}

/// <summary>The ability a game trains, as the game hub counts them.</summary>
public enum GameType
{
    Heart = 0,
    Control = 1,
    Create = 2,
    Happiness = 3,
}
