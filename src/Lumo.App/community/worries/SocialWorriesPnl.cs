/*
 * Adds nothing to its base, which supplies all its behaviour.
 */
namespace Lumo.App.Community;

public sealed class SocialWorriesPnl : RavOdiTabPanelBase { }
