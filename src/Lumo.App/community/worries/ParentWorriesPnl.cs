/*
 * Takes its paging and card reuse from RavOdiTabPanelBase without changes.
 */
namespace Lumo.App.Community;

public sealed class ParentWorriesPnl : RavOdiTabPanelBase { }
