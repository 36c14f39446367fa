/*
 * Receives selection; a press also looks for this handler to decide whether the selection stays.
 */
namespace Lumo.Host;

public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
