namespace Lumo.App.Games;

/// <summary>The ability a game trains, as the game hub counts them.</summary>
public enum GameType
{
    Heart = 0,
    Control = 1,
    Create = 2,
    Happiness = 3,
}
