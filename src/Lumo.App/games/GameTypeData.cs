namespace Lumo.App.Games;

/// <summary>The record of one ability: its level and the experience gathered towards the next.</summary>
public class GameTypeData
{
    public int curLevel;
    public int curExp;
}
