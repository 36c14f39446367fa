/*
 * Sent to pointerPress on release, or earlier when another object's drag takes over.
 */
namespace Lumo.Host;

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
