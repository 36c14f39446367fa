namespace Lumo.Host;

/// <summary>
/// The scene's face of the host's event system: the selected object, the drag threshold and
/// raycasts. The selection is one per host, whichever event system component asks.
/// </summary>
public sealed class EventSystem : Behaviour
{
    [SerializeField] private int m_DragThreshold = 10;

    /// <summary>The first enabled event system of the current host, or null.</summary>
    public static EventSystem? current =>
        HostRuntime.HasCurrent ? HostRuntime.Current.TryGetService<EventSystemService>()?.Current : null;

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public int pixelDragThreshold { get => m_DragThreshold; set => m_DragThreshold = Math.Max(0, value); }

    /// <summary>The application has focus (events are ignored while it has not).</summary>
    public bool isFocused { get; private set; } = true;

    public SceneObject? currentSelectedGameObject => Service.Selected;

    /// <summary>True while a selection change is running (select and deselect handlers may not select again).</summary>
    public bool alreadySelecting => Service.Selecting;

    private EventSystemService Service => EventSystemService.For(gameObject.Scene.Runtime);

    /// <summary>Deselects the current object and selects another (null selects nothing).</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? pointer = null) =>
        Service.SetSelected(selected, pointer ?? new BaseEventData(this));

    /// <summary>All hits under the pointer's position, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults) =>
        Service.RaycastAll(eventData, raycastResults);

    protected override void OnEnabled() => Service.AddSystem(this);
    protected override void OnDisabled() => Service.RemoveSystem(this);
    protected override void OnAppFocus(bool hasFocus) => isFocused = hasFocus;
}
