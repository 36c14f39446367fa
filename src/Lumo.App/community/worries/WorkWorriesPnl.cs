/*
 * Inherits everything it does from the base and changes nothing.
 */
namespace Lumo.App.Community;

public sealed class WorkWorriesPnl : RavOdiTabPanelBase { }
