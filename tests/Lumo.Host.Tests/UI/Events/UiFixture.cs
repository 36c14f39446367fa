using System.Numerics;
using Lumo.Host;

namespace Lumo.Host.Tests.UI;

/// <summary>A plain rect graphic (the toolkit's images live elsewhere).</summary>
internal sealed class Box : Graphic { }

/// <summary>A clipper that clips to its own rect, as a rect mask does.</summary>
internal sealed class RectClip : Behaviour, IClipper
{
    public bool TryGetWorldClip(out Rect clip)
    {
        var c = new Vector3[4];
        rectTransform.GetWorldCorners(c);
        clip = Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
        return true;
    }
}

/// <summary>
/// A headless host with a 540 x 960 screen, an event system and helpers to build rects and to press,
/// move and release the mouse or fingers (each call queues events; Step runs the frame).
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Host = new HeadlessHost();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host { get; }
    public EventSystem Events { get; }

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new SceneObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rect centred on its parent's centre plus pos (anchors and pivot in the middle).</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        var t = go.transform;
        t.anchorMin = t.anchorMax = t.pivot = new Vector2(0.5f, 0.5f);
        t.anchoredPosition = pos;
        t.sizeDelta = size;
        return t;
    }

    public static Box BoxAt(Component parent, string name, Vector2 pos, Vector2 size) =>
        Rect(parent, name, pos, size).gameObject.AddComponent<Box>();

    /// <summary>The screen point at the centre of a rect.</summary>
    public static Vector2 Centre(RectTransform t)
    {
        var c = new Vector3[4];
        t.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    public void MoveMouse(Vector2 p) { Host.Input.Enqueue(new InputEvent.MouseMove(p)); Host.Step(); }

    public void Press(Vector2 p, int button = 0)
    {
        Host.Input.Enqueue(new InputEvent.MouseMove(p));
        Host.Input.Enqueue(new InputEvent.MouseButton(button, true));
        Host.Step();
    }

    public void Release(Vector2 p, int button = 0)
    {
        Host.Input.Enqueue(new InputEvent.MouseMove(p));
        Host.Input.Enqueue(new InputEvent.MouseButton(button, false));
        Host.Step();
    }

    public void Click(Vector2 p) { Press(p); Release(p); }

    /// <summary>Presses at from, moves in equal steps (one frame each) to to, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release(to);
    }

    public void Touch(int finger, Vector2 p, TouchPhase phase)
    {
        Host.Input.Enqueue(new InputEvent.TouchChange(finger, p, phase));
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the pointer events it receives as "kind:object" strings.</summary>
internal sealed class EventProbe : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Log { get; set; } = new();
    public List<PointerEventData> Data { get; } = new();

    /// <summary>The object under the pointer at each event (the data object itself is reused).</summary>
    public List<string?> Hits { get; } = new();

    private void Add(string kind, PointerEventData e)
    {
        Log.Add($"{kind}:{name}");
        Data.Add(e);
        Hits.Add(e.pointerCurrentRaycast.gameObject?.name);
    }
    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);
    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
}

/// <summary>Records drag and scroll events.</summary>
internal sealed class DragProbe : Behaviour,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> Log { get; set; } = new();
    public bool NoThreshold { get; set; }

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        Log.Add($"init:{name}");
        if (NoThreshold) e.useDragThreshold = false;
    }

    public void OnBeginDrag(PointerEventData e) => Log.Add($"begin:{name}");
    public void OnDrag(PointerEventData e) => Log.Add($"drag:{name}");
    public void OnEndDrag(PointerEventData e) => Log.Add($"end:{name}");
    public void OnDrop(PointerEventData e) => Log.Add($"drop:{name}");
    public void OnScroll(PointerEventData e) => Log.Add($"scroll:{name}:{e.scrollDelta.Y}");
}
