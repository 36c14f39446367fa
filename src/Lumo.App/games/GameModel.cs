namespace Lumo.App.Games;

/// <summary>How a game is played: in the daily training plan or freely.</summary>
public enum GameModel
{
    Train = 0,
    Free = 1,
}
