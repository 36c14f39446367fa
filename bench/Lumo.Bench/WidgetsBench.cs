/*
 * Times headless frames while five scrolling widgets are kept moving over long lists, and prints
 * mean, median and 99th percentile for each. Run hands one builder per widget to Fling, which
 * creates a host, lets the builder assemble its scene and gets back an action to apply before
 * every frame. Canvas, Rect and Content make the pieces the builders share. Builders create scene
 * objects without naming a host, so they must run after Fling has made one.
 */
using System.Diagnostics;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.Bench;

/// <summary>
/// `widgets`: headless 540x960 frames (no drawing) while each scrolling widget is flung over 200 items: the
/// frame's whole work (event and widget steps, routines, the scroll view, layout of the 200 items).
/// </summary>
internal static class WidgetsBench
{
    /// <summary>
    /// Warmup frames are pushed and stepped like the others but not recorded, which keeps first-use
    /// costs such as JIT compilation out of the samples.
    /// </summary>
    private const int Items = 200, Frames = 600, Warmup = 60;

    [Benchmark("widgets", "frame time while flinging each carousel, wheel and nested scroll over 200 items")]
    public static int Run(string[] args)
    {
        Console.WriteLine($"widgets: 540x960 headless frames without drawing, {Items} items, {Frames} frames after {Warmup}");
        Report("panel carousel (circular), dragged 8 px a frame", Fling(PanelCarousel));
        Report("item carousel, dragged 8 px a frame", Fling(ItemCarousel));
        Report("centre scroll with circle, flung at 2000 units/s", Fling(CentreScroll));
        Report("loop wheel, flung at 2000 units/s", Fling(LoopWheel));
        Report("nested list (hang up), dragged 8 px a frame", Fling(Nested));
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place, because median and percentile are read by index: entries
    /// 300 and 594 of 600.
    /// </summary>
    private static void Report(string label, List<double> ms)
    {
        ms.Sort();
        Console.WriteLine($"{label}: mean {ms.Average():F3} ms, median {ms[ms.Count / 2]:F3} ms, p99 {ms[(int)(ms.Count * 0.99)]:F3} ms");
    }

    /// <summary>Builds a widget, then times frames with its per-frame push applied before each.</summary>
    private static List<double> Fling(Func<HeadlessHost, Action> build)
    {
        // A host per widget, disposed on return, keeps one widget's scene out of the next one's
        // timings.
        using var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true });
        Main.screenToCanvasScale = 1;
        new SceneObject("Main").AddComponent<Main>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // The builder runs once Main and EventSystem are in the scene; the three steps after it
        // give the new widget time to start up before the first push.
        var push = build(host);
        host.StepFrames(3);
        for (var i = 0; i < Warmup; i++) { push(); host.Step(); }
        var samples = new List<double>(Frames);
        for (var i = 0; i < Frames; i++)
        {
            push();
            // The clock starts after the push, so building the event and calling the handler are
            // not counted, while work they leave for the step is.
            var t = Stopwatch.GetTimestamp();
            host.Step();
            samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        return samples;
    }

    private static RectTransform Canvas()
    {
        var c = new SceneObject("Canvas");
        c.AddComponent<Canvas>();
        c.AddComponent<GraphicRaycaster>();
        return c.transform;
    }

    /// <summary>
    /// With both anchors on one point, sizeDelta is the real size and not an offset from the
    /// parent's. Callers that need content hung from an edge move the anchors afterwards.
    /// </summary>
    private static RectTransform Rect(RectTransform parent, string name, Vector2 size, Vector2 pivot)
    {
        var t = new SceneObject(name).transform;
        t.SetParent(parent, false);
        t.anchorMin = t.anchorMax = new Vector2(0.5f, 0.5f);
        t.pivot = pivot;
        t.sizeDelta = size;
        return t;
    }

    /// <summary>
    /// Sizes the content for the full list along the scroll axis at once: 200 panels of 540 units
    /// make it 108,000 wide, and 200 rows of 60 make it 12,000 high.
    /// </summary>
    private static RectTransform Content(RectTransform view, Vector2 item, bool horizontal, Vector2 pivot)
    {
        var content = Rect(view, "Content", horizontal ? new Vector2(item.X * Items, item.Y) : new Vector2(item.X, item.Y * Items), pivot);
        HorizontalOrVerticalLayoutGroup g = horizontal ? content.gameObject.AddComponent<HorizontalLayoutGroup>() : content.gameObject.AddComponent<VerticalLayoutGroup>();
        // With size control and expansion off, the group only positions the items, and each keeps
        // the size Rect gave it, so the content length above stays right.
        g.childControlWidth = g.childControlHeight = g.childForceExpandWidth = g.childForceExpandHeight = false;
        for (var i = 0; i < Items; i++)
        {
            var it = Rect(content, "Item" + i, item, new Vector2(0.5f, 0.5f));
            it.gameObject.AddComponent<Image>().color = new Color(1, 0.6f, 0.4f);
        }
        return content;
    }

    /// <summary>
    /// Fills in just button and delta and passes no event system, since the carousels hand the
    /// event straight to the widget's own handlers.
    /// </summary>
    private static PointerEventData Drag(float dx, float dy) => new(null) { button = PointerEventData.InputButton.Left, delta = new Vector2(dx, dy) };

    /// <summary>
    /// The drag is begun once and not ended, so every push continues it. Over 660 pushes of 8 px it
    /// covers 5,280 px, nearly ten panels of 540.
    /// </summary>
    private static Action PanelCarousel(HeadlessHost host)
    {
        var view = Rect(Canvas(), "View", new Vector2(540, 400), new Vector2(0.5f, 0.5f));
        var content = Content(view, new Vector2(540, 400), true, new Vector2(0, 0.5f));
        var c = view.gameObject.AddComponent<PanelScrollRectCenter>();
        c.content = content;
        c.vertical = false;
        c.movementType = ScrollRect.MovementType.Unrestricted;
        c.isCircle = true;
        c.dragToScreenWidthForIn = 1e6f;
        c.OnBeginDrag(Drag(0, 0));
        return () => c.OnDrag(Drag(-8, 0));
    }

    /// <summary>
    /// Uses the same open-ended drag as PanelCarousel but leaves the movement type as the component
    /// has it; 5,280 px stay far short of the 108,000 units of content.
    /// </summary>
    private static Action ItemCarousel(HeadlessHost host)
    {
        var view = Rect(Canvas(), "View", new Vector2(540, 300), new Vector2(0.5f, 0.5f));
        var content = Content(view, new Vector2(540, 300), true, new Vector2(0, 0.5f));
        var c = view.gameObject.AddComponent<SuperScroll>();
        c.content = content;
        c.horizontal = true;
        c.dragToScreenWidthForIn = 1e6f;
        c.OnBeginDrag(Drag(0, 0));
        return () => c.OnDrag(Drag(-8, 0));
    }

    private static Action CentreScroll(HeadlessHost host)
    {
        var view = Rect(Canvas(), "View", new Vector2(300, 300), new Vector2(0.5f, 0.5f));
        var content = Content(view, new Vector2(300, 60), false, new Vector2(0.5f, 0.5f));
        var s = view.gameObject.AddComponent<ScrollRect>();
        s.content = content;
        s.horizontal = false;
        view.gameObject.AddComponent<ScrollRectCircle>();
        var centre = view.gameObject.AddComponent<ScrollRectChildCenter>();
        var scaled = 0;
        // Writes a scale for each reported item, so this work is part of the timed frame: r of 0
        // gives 1.4 and r of 0.4 gives 1.
        centre.onItemChanged = (go, r) => { go.transform.localScale = new Vector3(1.4f - r); scaled++; };
        return () =>
        {
            // The dragging and auto-moving flags are cleared and the speed restored before each
            // frame, so that neither snapping to a centre nor slowing down ends the fling.
            if (view.GetComponent<ScrollRectCircle>() is { } circle) circle.isDraging = false;
            centre.autoMoving = false;
            s.velocity = new Vector2(0, 2000);
        };
    }

    private static Action LoopWheel(HeadlessHost host)
    {
        var view = Rect(Canvas(), "View", new Vector2(300, 300), new Vector2(0.5f, 0.5f));
        var content = Content(view, new Vector2(300, 60), false, new Vector2(0.5f, 1));
        // Rect anchors to the middle of the view; here the content must hang from the top edge,
        // matching its pivot of 1, and the zero position then puts its top on that edge.
        content.anchorMin = new Vector2(0.5f, 1);
        content.anchorMax = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        var w = view.gameObject.AddComponent<ScrollRectLoop>();
        w.content = content;
        w.horizontal = false;
        w.movementType = ScrollRect.MovementType.Unrestricted;
        w.valueChangeAction = (_, _) => { };
        // Set again before each frame to hold the speed, which inertia would otherwise let decay.
        return () => w.velocity = new Vector2(0, 2000);
    }

    /// <summary>
    /// Builds a 600-high outer view over 1200-high content, whose lower half is an inner view with
    /// the item list. Input goes through the host's queue here, not straight to a handler.
    /// </summary>
    private static Action Nested(HeadlessHost host)
    {
        var root = Canvas();
        var outerView = Rect(root, "Outer", new Vector2(540, 600), new Vector2(0.5f, 0.5f));
        var outerContent = Rect(outerView, "Content", new Vector2(540, 1200), new Vector2(0.5f, 1));
        outerContent.anchorMin = outerContent.anchorMax = new Vector2(0.5f, 1);
        var outer = outerView.gameObject.AddComponent<ScrollRect>();
        outer.content = outerContent;
        outer.horizontal = false;
        var innerView = Rect(outerContent, "Inner", new Vector2(540, 600), new Vector2(0.5f, 0));
        innerView.anchorMin = innerView.anchorMax = new Vector2(0.5f, 0);
        var innerContent = Content(innerView, new Vector2(540, 60), false, new Vector2(0.5f, 1));
        innerContent.anchorMin = innerContent.anchorMax = new Vector2(0.5f, 1);
        var inner = innerView.gameObject.AddComponent<NewCombinedChildScrollRect>();
        inner.content = innerContent;
        inner.horizontal = false;
        inner.parentScroll2 = outer;
        inner.hangDir = HangDir.Up;
        var y = 0f;
        host.Input.Enqueue(new InputEvent.MouseMove(new Vector2(270, 300)));
        // Pressed once with no release queued, so the later moves are made with the button held.
        host.Input.Enqueue(new InputEvent.MouseButton(0, true));
        // Raycasts hit graphics, so a fully transparent Image gives the whole inner view a surface
        // without showing anything.
        var innerImage = innerView.gameObject.AddComponent<Image>();
        innerImage.color = new Color(1, 1, 1, 0);
        return () =>
        {
            y += 8;
            // Up and down in turns of 2000 px, so the drag keeps changing owner at both ends.
            var phase = (int)(y / 2000) % 2 == 0 ? y % 2000 : 2000 - y % 2000;
            // At y = 1600 phase is 1600, and at 2400 it is 2000 - 400 = 1600 again on the way
            // back. Scaled by 0.2, the pointer stays between 300 and 700, inside the 960-high
            // window.
            host.Input.Enqueue(new InputEvent.MouseMove(new Vector2(270, 300 + phase * 0.2f)));
        };
    }
}
