/*
 * Sent innermost first to objects the pointer leaves, before the new ones are entered.
 */
namespace Lumo.Host;

public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
