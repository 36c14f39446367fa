namespace Lumo.App.Games;

/// <summary>One balloon of a round.</summary>
public sealed class Game1ItemData
{
    public int id;
    public Game1ItemWordType wordType;
    public string word = "";
    public Game1ItemGoodType goodType;
    public bool isDoubleSocreEnable;
}
