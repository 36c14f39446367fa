/*
 * Sent on press; the object that takes it becomes pointerPress.
 */
namespace Lumo.Host;

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
