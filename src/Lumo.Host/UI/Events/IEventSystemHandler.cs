namespace Lumo.Host;

/// <summary>Marks a component as a receiver of event-system events (the dispatcher looks for these).</summary>
public interface IEventSystemHandler { }
