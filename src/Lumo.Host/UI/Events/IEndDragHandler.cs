/*
 * Sent to pointerDrag on release, after any drop, while dragging still reads true.
 */
namespace Lumo.Host;

public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
