/*
 * Receives the deselect event with base event data, not pointer data.
 */
namespace Lumo.Host;

public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
