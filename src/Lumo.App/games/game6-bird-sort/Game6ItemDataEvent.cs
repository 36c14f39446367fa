/*
 * Gives UIEvent a named type whose argument is one bird or egg.
 */
using Lumo.Host;

namespace Lumo.App.Games;

public sealed class Game6ItemDataEvent : UIEvent<Game6ItemDataBase> { }
