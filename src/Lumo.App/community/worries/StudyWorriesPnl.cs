/*
 * Takes its whole behaviour from the base and adds none.
 */
namespace Lumo.App.Community;

public sealed class StudyWorriesPnl : RavOdiTabPanelBase { }
