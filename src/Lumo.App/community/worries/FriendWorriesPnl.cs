/*
 * Inherits its loading, paging and card reuse unchanged from RavOdiTabPanelBase.
 */
namespace Lumo.App.Community;

public sealed class FriendWorriesPnl : RavOdiTabPanelBase { }
