namespace Lumo.App.Community;

// The other lists behave as the base does; the type each shows is its layout's.

public sealed class AllWorriesPnl : RavOdiTabPanelBase { }
