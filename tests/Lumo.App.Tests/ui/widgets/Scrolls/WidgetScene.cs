using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Tests.UI;

/// <summary>
/// A 540 x 960 headless host with the app object, an event system (drag threshold 0, so the first
/// movement starts a drag) and an unscaled canvas (one canvas unit is one screen pixel). Builds views
/// whose content holds equal items stacked by a layout group, and drags them with the mouse or by
/// calling the drag handlers with a movement.
/// </summary>
internal sealed class WidgetScene : IDisposable
{
    public const int Width = 540, Height = 960;

    public WidgetScene(double frame = AppScene.Frame)
    {
        App = new AppScene(frame, new HostOptions { Width = Width, Height = Height, InMemoryPreferences = true });
        Main.screenToCanvasScale = 1;
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        es.pixelDragThreshold = 0;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Canvas = canvas.transform;
        App.Step();
    }

    public AppScene App { get; }
    public HeadlessHost Host => App.Host;
    public RectTransform Canvas { get; }

    public void Step(int frames = 1) => App.Step(frames);

    /// <summary>A rect centred on its parent's centre.</summary>
    public static RectTransform Rect(RectTransform parent, string name, Vector2 size, Vector2? pivot = null)
    {
        var go = new SceneObject(name);
        var t = go.transform;
        t.SetParent(parent, false);
        t.anchorMin = t.anchorMax = new Vector2(0.5f, 0.5f);
        t.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        t.anchoredPosition = Vector2.Zero;
        t.sizeDelta = size;
        return t;
    }

    /// <summary>A view of the given size at the screen's centre (a raycast target) with a viewport child and, in it, a content.</summary>
    public (RectTransform view, RectTransform viewport, RectTransform content) View(Vector2 size, Vector2 contentSize, Vector2 contentPivot)
    {
        var view = Rect(Canvas, "View", size);
        view.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        var viewport = Rect(view, "Viewport", size);
        var content = Rect(viewport, "Content", contentSize, contentPivot);
        return (view, viewport, content);
    }

    /// <summary>Items of equal size stacked in sibling order by a layout group of the given axis.</summary>
    public static List<RectTransform> Items(RectTransform content, int count, Vector2 size, bool horizontal, float spacing = 0)
    {
        HorizontalOrVerticalLayoutGroup group = horizontal ? content.gameObject.AddComponent<HorizontalLayoutGroup>() : content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = spacing;
        group.childControlWidth = group.childControlHeight = false;
        group.childForceExpandWidth = group.childForceExpandHeight = false;
        var items = new List<RectTransform>();
        for (var i = 0; i < count; i++)
        {
            var item = Rect(content, "Item" + i, size);
            item.anchorMin = item.anchorMax = new Vector2(0, 1);
            items.Add(item);
        }
        return items;
    }

    private static PointerEventData Data(Vector2 delta) => new(null) { button = PointerEventData.InputButton.Left, delta = delta };

    public static void Begin(IBeginDragHandler h, Vector2 delta = default) => h.OnBeginDrag(Data(delta));
    public static void Drag(IDragHandler h, Vector2 delta) => h.OnDrag(Data(delta));
    public static void End(IEndDragHandler h) => h.OnEndDrag(Data(Vector2.Zero));

    // ---- the mouse -------------------------------------------------------------------------
    public void Move(Vector2 p)
    {
        Host.Input.Enqueue(new InputEvent.MouseMove(p));
        Step();
    }

    public void Press(Vector2 p)
    {
        Host.Input.Enqueue(new InputEvent.MouseMove(p));
        Host.Input.Enqueue(new InputEvent.MouseButton(0, true));
        Step();
    }

    public void Release()
    {
        Host.Input.Enqueue(new InputEvent.MouseButton(0, false));
        Step();
    }

    public void Dispose() => App.Dispose();
}
