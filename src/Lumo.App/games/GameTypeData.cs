namespace Lumo.App.Games;

/// <summary>The record of one ability: its level and the experience gathered towards the next.</summary>
public class GameTypeData
{
    public GameType gameType;
    /// <summary>Experience within the level before the last training settlement.</summary>
    public int lastExp;
    /// <summary>Experience gained at the last training settlement.</summary>
    public int curAddExp;
    /// <summary>Experience within the current level, below <see cref="levelUpTotalExp"/>.</summary>
    public int curExp;
    public int lastLevel;
    public int curLevel;
    /// <summary>What the current level needs: 2^(level+1).</summary>
    public int levelUpTotalExp;
    public int allExp;
}
