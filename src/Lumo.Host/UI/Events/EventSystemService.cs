using System.Runtime.CompilerServices;
namespace Lumo.Host;

/// <summary>
/// The event system of one host: the enabled event systems and raycasters, the selection, and the
/// input-phase step that updates the selected object and dispatches pointer events.
/// </summary>
internal sealed class EventSystemService
{
    private readonly List<EventSystem> systems = new();
    private readonly List<GraphicRaycaster> raycasters = new();
    private readonly PointerInput pointers;
    private SceneObject? selected;

    private EventSystemService(HostRuntime runtime)
    {
        Runtime = runtime;
        pointers = new PointerInput(this);
        runtime.AddSystem(FramePhase.Input, RunInputPhase, due: InputPhaseDue);
    }

    public static EventSystemService For(HostRuntime runtime) => runtime.GetService(r => new EventSystemService(r));

    public HostRuntime Runtime { get; }
    public EventSystem? Current => systems.Count > 0 ? systems[0] : null;
    public IReadOnlyList<GraphicRaycaster> Raycasters => raycasters;
    public int DragThreshold => Current?.pixelDragThreshold ?? 10;
    public bool Selecting { get; private set; }

    /// <summary>The selected object; a destroyed or deactivated one counts as none.</summary>
    public SceneObject? Selected => selected is not null && !selected.IsDestroyed ? selected : null;

    public void AddSystem(EventSystem s) { if (!systems.Contains(s)) systems.Add(s); }
    public void RemoveSystem(EventSystem s) => systems.Remove(s);
    public void AddRaycaster(GraphicRaycaster r) { if (!raycasters.Contains(r)) raycasters.Add(r); }
    public void RemoveRaycaster(GraphicRaycaster r) => raycasters.Remove(r);

    public void SetSelected(SceneObject? value, BaseEventData data)
    {
        if (Selecting)
        {
            Runtime.Log.Error($"Attempting to select {value?.name ?? "nothing"} while already selecting an object.");
            return;
        }
        if (value is not null && value.IsDestroyed) value = null;
        if (ReferenceEquals(value, Selected)) return;
        Selecting = true;
        try
        {
            ExecuteEvents.Execute(Selected, data, ExecuteEvents.deselectHandler);
            selected = value;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { Selecting = false; }
    }

    /// <summary>Hits of every enabled raycaster, front first: higher canvases first, then later-drawn graphics.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        if (raycasters.Count == 0) return;
        var drawOrder = CanvasRegistry.For(Runtime).DrawOrder;
        foreach (var r in raycasters) r.Raycast(eventData.position, results, drawOrder);
        if (results.Count > 1) results.Sort(CompareFrontFirst);
        for (var i = 0; i < results.Count; i++)
        {
            var hit = results[i];
            hit.index = i;
            results[i] = hit;
        }
    }

    private static int CompareFrontFirst(RaycastResult a, RaycastResult b)
    {
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        if (a.batchIndex != b.batchIndex) return b.batchIndex.CompareTo(a.batchIndex);
        if (a.nesting != b.nesting) return b.nesting.CompareTo(a.nesting);
        return b.depth.CompareTo(a.depth);
    }

    private BaseEventData? updateData;

    // The selected object hears of every frame (a focused field takes text and blinks its caret); a held
    // button or finger is followed every frame; otherwise only input moves pointers.
    private double InputPhaseDue()
    {
        var input = Runtime.Input;
        if (Current is { isFocused: false }) return double.PositiveInfinity;
        if (Selected is not null || input.Touches.Count > 0 || input.GetMouseButton(0) || input.GetMouseButton(1) || input.GetMouseButton(2)) return 0;
        return double.PositiveInfinity;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunInputPhase()
    {
        if (Current is { isFocused: false }) return;
        // One event for every frame's update-selected notice (its event system is the current one).
        if (updateData is null || !ReferenceEquals(updateData.eventSystem, Current)) updateData = new BaseEventData(Current);
        var data = updateData;
        data.Reset();
        ExecuteEvents.Execute(Selected, data, ExecuteEvents.updateSelectedHandler);
        pointers.Process(Runtime.Input, (float)Runtime.Clock.unscaledTime);
    }
}
