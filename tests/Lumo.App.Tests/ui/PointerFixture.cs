using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Tests.UI;

/// <summary>
/// A headless host (540 x 960) with an event system, a canvas and a 200 x 100 control at the screen's
/// centre; the mouse is moved, pressed and released one frame at a time.
/// </summary>
internal sealed class PointerFixture : IDisposable
{
    public static readonly Vector2 Centre = new(270, 480);
    public static readonly Vector2 Outside = new(270, 800);

    public PointerFixture()
    {
        Host = new HeadlessHost();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        Control = Box(Canvas, "Control", new Vector2(200, 100)).gameObject;
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public SceneObject Control { get; }

    /// <summary>A raycast-target rect centred on its parent.</summary>
    public static Image Box(Component parent, string name, Vector2 size)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent.transform, false);
        var t = go.transform;
        t.anchorMin = t.anchorMax = t.pivot = new Vector2(0.5f, 0.5f);
        t.anchoredPosition = Vector2.Zero;
        t.sizeDelta = size;
        return go.AddComponent<Image>();
    }

    public void Move(Vector2 p)
    {
        Host.Input.Enqueue(new InputEvent.MouseMove(p));
        Host.Step();
    }

    public void Press(Vector2 p)
    {
        Host.Input.Enqueue(new InputEvent.MouseMove(p));
        Host.Input.Enqueue(new InputEvent.MouseButton(0, true));
        Host.Step();
    }

    public void Release(Vector2 p)
    {
        Host.Input.Enqueue(new InputEvent.MouseMove(p));
        Host.Input.Enqueue(new InputEvent.MouseButton(0, false));
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Binds every delegate of either listener kind and records the calls by name.</summary>
internal sealed class ListenerLog
{
    public List<string> Calls { get; } = new();
    public List<PointerEventData> DragData { get; } = new();
    public SceneObject? LastObject { get; private set; }

    public static ListenerLog Bind(SceneObject go, bool drag)
    {
        var log = new ListenerLog();
        PointerListenerBase l = drag ? PyxoEventListenerContainDrag.Get(go)! : PyxoEventListener.Get(go)!;
        l.onClick = o => log.Add("click", o);
        l.onDown = o => log.Add("down", o);
        l.onUp = o => log.Add("up", o);
        l.onEnter = o => log.Add("enter", o);
        l.onExit = o => log.Add("exit", o);
        l.onLongPress = o => log.Add("long", o);
        if (l is PyxoEventListenerContainDrag d)
        {
            d.onDragStart = (o, e) => log.AddDrag("dragStart", o, e);
            d.onDrag = (o, e) => log.AddDrag("drag", o, e);
            d.onDragEnd = (o, e) => log.AddDrag("dragEnd", o, e);
        }
        return log;
    }

    private void Add(string call, SceneObject go)
    {
        Calls.Add(call);
        LastObject = go;
    }

    // The toolkit reuses one pointer data object, so the drag's values are copied out as they arrive.
    private void AddDrag(string call, SceneObject go, PointerEventData e)
    {
        Add(call, go);
        DragData.Add(new PointerEventData(null) { position = e.position, delta = e.delta, pressPosition = e.pressPosition });
    }
}
