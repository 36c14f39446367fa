/*
 * Sent once to pointerDrag when movement starts a drag, before OnDrag.
 */
namespace Lumo.Host;

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
