/*
 * Relies wholly on RavOdiTabPanelBase for loading, paging and card reuse.
 */
namespace Lumo.App.Community;

public sealed class IllNessWorriesPnl : RavOdiTabPanelBase { }
