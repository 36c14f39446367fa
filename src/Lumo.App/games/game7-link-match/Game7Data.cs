/*
 * Keeps level, audience and island progress as plain public fields, from which Game7Settle fills
 * its texts and icons after a run.
 */
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 7's record between runs.</summary>
public sealed class Game7Data : SingleGameData
{
    public int curLevel = 1;
    public bool isSuccess;
    public int people;
    public int unlockIsland = 1;
    public int curIslandIndex;
    public int maxIslandNum;
    public int nextIslandUpExp;
    public int curIsLandExp;
    public int islandTotalExp = 10;
    public bool isUnlockNewIsland;
}
