/*
 * Sent to the nearest handler up from the hit when the mouse scrolls.
 */
namespace Lumo.Host;

public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
