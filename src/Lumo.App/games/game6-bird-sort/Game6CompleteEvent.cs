/*
 * Gives UIEvent a named type for a signal that carries no data.
 */
using Lumo.Host;

namespace Lumo.App.Games;

public sealed class Game6CompleteEvent : UIEvent { }
