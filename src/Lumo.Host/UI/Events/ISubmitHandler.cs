/*
 * Receives a submit event with base event data, not pointer data.
 */
namespace Lumo.Host;

public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
