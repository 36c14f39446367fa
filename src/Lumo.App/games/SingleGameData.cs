namespace Lumo.App.Games;

/// <summary>
/// The record of one game: its table values, the current run and its history. A game may derive its
/// own record type with extra fields; the hub stores whatever type the game's view hands it.
/// </summary>
public class SingleGameData
{
    /// <summary>1 to 8.</summary>
    public int gameId;
    public GameType gameType;
    /// <summary>Restored from storage; nothing opens or closes on it.</summary>
    public bool isLock;
    public GameUnLockType gameUnLockType;
    /// <summary>The game is online.</summary>
    public bool isPutAway;
    /// <summary>Seconds of play: negative counts down from its absolute value, positive counts up to it, 0 runs without end.</summary>
    public float gameTimer;
    /// <summary>How often the tutorial was closed on this device.</summary>
    public int lookTeachCount;
    public int curRound;
    public int lastHistoryRound;
    public int maxHistoryRound;
    /// <summary>The score of the current run.</summary>
    public int curScore;
    /// <summary>The last run beat the best score.</summary>
    public bool isNewRecode;
    public int maxHistoryScore;
    public int lastHistoryScore;
    public int target1Score;
    public int target2Score;
    public int target3Score;
    /// <summary>0 to 3: the highest target reached in this run; the experience a training run earns.</summary>
    public int targetAddScore;
}
