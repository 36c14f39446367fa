namespace Lumo.App.Community;

// The other lists behave as the base does; the type each shows is its layout's.

public sealed class AllWorriesPnl : RavOdiTabPanelBase { }

public sealed class FamilyWorriesPnl : RavOdiTabPanelBase { }

public sealed class FriendWorriesPnl : RavOdiTabPanelBase { }

public sealed class IllNessWorriesPnl : RavOdiTabPanelBase { }

public sealed class ParentWorriesPnl : RavOdiTabPanelBase { }

public sealed class SocialWorriesPnl : RavOdiTabPanelBase { }

public sealed class StudyWorriesPnl : RavOdiTabPanelBase { }

public sealed class WorkWorriesPnl : RavOdiTabPanelBase { }
