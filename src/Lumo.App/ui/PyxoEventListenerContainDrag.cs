using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The pointer listener for objects that take the drag themselves (centring carousels, the video player):
/// the plain listener's delegates plus drag start, drag and drag end. Dragging keeps a pending long press.
/// </summary>
public sealed class PyxoEventListenerContainDrag : PointerListenerBase, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void VoidDelegateDrag(SceneObject go, PointerEventData eventData);

    [NonSerialized] public VoidDelegateDrag? onDragStart;
    [NonSerialized] public VoidDelegateDrag? onDrag;
    [NonSerialized] public VoidDelegateDrag? onDragEnd;

    /// <summary>The drag listener of an object, added when it has none; null for a missing or destroyed object.</summary>
    public static PyxoEventListenerContainDrag? Get(SceneObject? go)
    {
        if (go == null) return null;
        return go.GetComponent<PyxoEventListenerContainDrag>() ?? go.AddComponent<PyxoEventListenerContainDrag>();
    }

    public static PyxoEventListenerContainDrag? Get(SceneObject? go, string? clickAudio)
    {
        var listener = Get(go);
        if (listener is not null) listener.mAudioType = clickAudio;
        return listener;
    }

    public void OnBeginDrag(PointerEventData eventData) => onDragStart?.Invoke(gameObject, eventData);
    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(gameObject, eventData);
    public void OnEndDrag(PointerEventData eventData) => onDragEnd?.Invoke(gameObject, eventData);
}
