/*
 * Sent on release when press and release find the same handler and no drag began.
 */
namespace Lumo.Host;

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
