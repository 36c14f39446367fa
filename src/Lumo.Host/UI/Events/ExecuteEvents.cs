namespace Lumo.Host;

/// <summary>
/// Sends an event to the handler components of an object. Only components that are active and
/// enabled receive it; a handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    // Handlers may send events of their own while one is running, so lists are borrowed, not shared;
    // one pool per thread, since hosts on two threads dispatch at the same time.
    [ThreadStatic] private static Stack<List<Component>>? pool;
    private static Stack<List<Component>> listPool => pool ??= new();

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDropHandler> dropHandler { get; } = (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, d) => h.OnDeselect(d);
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = (h, d) => h.OnUpdateSelected(d);
    public static EventFunction<ISubmitHandler> submitHandler { get; } = (h, d) => h.OnSubmit(d);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = (h, d) => h.OnCancel(d);

    public static T ValidateEventData<T>(BaseEventData data) where T : BaseEventData =>
        data as T ?? throw new ArgumentException($"Event data of type {data?.GetType().Name ?? "null"} where {typeof(T).Name} was expected.", nameof(data));

    /// <summary>Calls the handlers of type T on the object; true when it had at least one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var handlers = Borrow();
        try
        {
            Collect<T>(target, handlers);
            foreach (var c in handlers)
            {
                try { functor((T)(object)c, eventData); }
                catch (Exception e) { target.Scene.Runtime.Log.Exception(e, c); }
            }
            return handlers.Count > 0;
        }
        finally { Return(handlers); }
    }

    /// <summary>Sends the event to the nearest object at or above root that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The nearest object at or above root with an active handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || root.IsDestroyed) return null;
        for (var t = root.transform; t is not null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || go.IsDestroyed) return false;
        foreach (var c in go.Components)
            if (ShouldSendTo<T>(c)) return true;
        return false;
    }

    private static bool ShouldSendTo<T>(Component c) where T : class =>
        c is T && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    private static void Collect<T>(SceneObject go, List<Component> into) where T : class
    {
        foreach (var c in go.Components)
            if (ShouldSendTo<T>(c)) into.Add(c);
    }

    private static List<Component> Borrow() => listPool.Count > 0 ? listPool.Pop() : new List<Component>(4);

    private static void Return(List<Component> list)
    {
        list.Clear();
        listPool.Push(list);
    }
}
