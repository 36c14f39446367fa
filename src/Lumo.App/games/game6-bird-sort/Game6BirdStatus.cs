/*
 * Names the states of a bird's drawing; an unset field starts as Idle.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

public enum Game6BirdStatus
{
    Idle = 0,
    Move = 1,
    Select = 2,
}
