/*
 * Sent to the hit object, then its parents, below the ancestor shared with the previous target.
 */
namespace Lumo.Host;

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
