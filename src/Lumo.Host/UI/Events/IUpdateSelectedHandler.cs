namespace Lumo.Host;

/// <summary>Sent once per frame, in the input phase, to the selected object (input fields read keys here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
