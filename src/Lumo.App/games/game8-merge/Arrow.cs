/*
 * Names the swipe directions, with values pinned so reordering can't change them.
 */
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

public enum Arrow
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
