/*
 * Adds nothing to RavOdiTabPanelBase, whose paging and card reuse it inherits.
 */
namespace Lumo.App.Community;

public sealed class FamilyWorriesPnl : RavOdiTabPanelBase { }
