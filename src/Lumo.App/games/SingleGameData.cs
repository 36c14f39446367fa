namespace Lumo.App.Games;

/// <summary>The record of one game; its fields come with the game frame.</summary>
public class SingleGameData
{
}
