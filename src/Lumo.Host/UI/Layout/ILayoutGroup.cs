namespace Lumo.Host;

/// <summary>A controller that drives its children.</summary>
public interface ILayoutGroup : ILayoutController { }
