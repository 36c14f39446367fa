/*
 * Sent at the object under the pointer when a drag is released, before OnEndDrag.
 */
namespace Lumo.Host;

public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
