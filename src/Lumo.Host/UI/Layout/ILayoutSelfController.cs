namespace Lumo.Host;

/// <summary>A controller that drives its own rect.</summary>
public interface ILayoutSelfController : ILayoutController { }
