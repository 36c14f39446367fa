namespace Lumo.App.Games;

/// <summary>Difficulty of a song; All lists every song.</summary>
public enum Game5MusicType
{
    All = -1,
    Easy = 0,
    Medium = 1,
    Difficulty = 2,
}
