using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;

namespace Lumo.App.Games;

/// <summary>Game 6's record: the level reached, the props left and the two one-time guides.</summary>
public sealed class Game6Data : SingleGameData
{
    public int curLevel = 1;
    public int prop1Count = 3;
    public int prop2Count = 3;
    public bool isSelectTeach;
    public bool isDropTeach;
    public bool isSuccess;
}
