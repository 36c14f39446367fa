/*
 * Marks the word on a balloon; a new Game1ItemData starts as Right.
 */
namespace Lumo.App.Games;

public enum Game1ItemWordType
{
    Right = 0,
    Error = 1,
}
