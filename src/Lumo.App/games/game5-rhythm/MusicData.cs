namespace Lumo.App.Games;

/// <summary>One song of game 5 with the user's figures of it.</summary>
public class MusicData
{
    public const string Performer = "柚宝乐团";

    /// <summary>Also the name of the song file.</summary>
    public int id = -1;
    public Game5MusicType type = Game5MusicType.Easy;
    /// <summary>Text id.</summary>
    public string title = "";
    /// <summary>Text id.</summary>
    public string author = "";
    /// <summary>Whole percent of the last finished run.</summary>
    public float accuracy;
    public int playCount;
    public string player = Performer;
    /// <summary>Applause of the last finished run.</summary>
    public int support;
}
