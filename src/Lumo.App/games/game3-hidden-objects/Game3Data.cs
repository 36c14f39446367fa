namespace Lumo.App.Games;

/// <summary>Game 3's record: the number of the picture to play, from 1.</summary>
public sealed class Game3Data : SingleGameData
{
    public int mapId = 1;
}
