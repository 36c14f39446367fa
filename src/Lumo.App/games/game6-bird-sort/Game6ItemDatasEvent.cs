/*
 * Gives UIEvent a named type whose argument is a list of items.
 */
using Lumo.Host;

namespace Lumo.App.Games;

public sealed class Game6ItemDatasEvent : UIEvent<List<Game6ItemDataBase>> { }
