using System.Text.Json.Nodes;
using Lumo.App.Core;

namespace Lumo.App.Games;

/// <summary>Game 4's record: all the candies earned and the bottles begun.</summary>
public sealed class Game4Data : SingleGameData
{
    public int candyNum;
    public int bottleNum;
}
