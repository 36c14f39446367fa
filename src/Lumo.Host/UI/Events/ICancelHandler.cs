/*
 * Receives a cancel event with base event data, not pointer data.
 */
namespace Lumo.Host;

public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }
