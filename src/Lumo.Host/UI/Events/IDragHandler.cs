/*
 * Sent on each moving frame of a drag; implementing it makes an object draggable.
 */
namespace Lumo.Host;

public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
