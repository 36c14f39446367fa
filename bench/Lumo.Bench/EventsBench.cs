/*
 * Measures what pointer handling costs in two scenes: raycasts alone through 1,000 graphics, and
 * whole frames of a 1,000-row list that is dragged, coasting or at rest. Each scene gets its own
 * host and is built with Rect and NewCanvas, and Time warms each step before measuring it. Within
 * a scene the measurements run in a fixed order, because each starts from the sizes, scroll
 * position and button state the previous one left.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.Bench;

internal static class EventsBench
{
    /// <summary>
    /// Adds nothing to Graphic; it is the plain hit target in both scenes.
    /// </summary>
    private sealed class Box : Graphic { }

    private static RectTransform Rect(RectTransform parent, string name, Vector2 pos, Vector2 size)
    {
        var t = new SceneObject(name).transform;
        t.SetParent(parent, false);
        // With both anchors and the pivot at the centre, pos is the offset from the parent's
        // centre and sizeDelta is the actual size. Callers that need another anchoring override it
        // afterwards.
        t.anchorMin = t.anchorMax = t.pivot = new Vector2(0.5f, 0.5f);
        t.anchoredPosition = pos;
        t.sizeDelta = size;
        return t;
    }

    private static Canvas NewCanvas()
    {
        var go = new SceneObject("Canvas");
        var c = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>Runs the step for a while first so the figures are of optimised code, not of the first JIT tier.</summary>
    private static void Time(string label, int iterations, Action step)
    {
        // Frequency is the number of ticks in one second, so the step repeats for a second before
        // measuring, and Measure.Time is told to add no warm-up. A step must therefore tolerate
        // any number of extra calls.
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency;
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until) step();
        Measure.Time(label, iterations, step, warmup: 0);
    }

    [Benchmark("events", "raycast through 1,000 graphics; a frame of a dragged and a coasting 1,000-row list")]
    public static int Run(string[] args)
    {
        Raycasts();
        Scrolling();
        return 0;
    }

    private static void Raycasts()
    {
        using var host = new HeadlessHost();
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = NewCanvas();
        // 1,000 graphics in 10 panels of 100 (a 25 x 40 grid of 20 x 24 cells over the screen).
        var graphics = new List<Box>();
        for (var p = 0; p < 10; p++)
        {
            // The ten panels all cover the same 540x960 area; they only add a level of hierarchy
            // and carry no graphic themselves.
            var panel = Rect(canvas.transform, $"Panel{p}", new Vector2(0, 0), new Vector2(540, 960));
            for (var i = 0; i < 100; i++)
            {
                var n = p * 100 + i;
                // Columns are 540 / 25 = 21.6 apart and rows 960 / 40 = 24. G0 is centred at
                // (-260, -468) and G999 at about (258.4, 468), which fills the area symmetrically.
                var pos = new Vector2(-270 + 10 + (n % 25) * 21.6f, -480 + 12 + (n / 25) * 24f);
                graphics.Add(Rect(panel, $"G{n}", pos, new Vector2(20, 22)).gameObject.AddComponent<Box>());
            }
        }
        var data = new PointerEventData(es) { position = new Vector2(270, 480) };
        var hits = new List<RaycastResult>();
        Console.WriteLine($"graphics: {graphics.Count}");
        Time("raycast, 1,000 graphics, still scene", 5000, () => es.RaycastAll(data, hits));
        Console.WriteLine($"  hits at the centre: {hits.Count} ({hits.FirstOrDefault().gameObject?.name})");

        var moved = graphics[0].rectTransform;
        var flip = false;
        Time("raycast, 1,000 graphics, after a move (matrices recomputed)", 5000, () =>
        {
            flip = !flip;
            // Alternating +0.5 and -0.5 changes a transform before each raycast, yet the graphic
            // never drifts from its place however long the warm-up lasts.
            moved.anchoredPosition += new Vector2(flip ? 0.5f : -0.5f, 0);
            es.RaycastAll(data, hits);
        });

        // Worst case: every graphic under the point.
        foreach (var g in graphics) g.rectTransform.sizeDelta = new Vector2(2000, 2000);
        // A 2000-unit square reaches 1000 from its centre, and no centre is more than 468 from the
        // middle on either axis. The sizes are not restored, so this case has to come last.
        Time("raycast, 1,000 graphics all under the point", 1000, () => es.RaycastAll(data, hits));
        Console.WriteLine($"  hits: {hits.Count}");
    }

    private static void Scrolling()
    {
        using var host = new HeadlessHost();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = NewCanvas();
        var view = Rect(canvas.transform, "Scroll", Vector2.Zero, new Vector2(500, 900));
        view.gameObject.AddComponent<Box>();
        var content = Rect(view, "Content", Vector2.Zero, new Vector2(0, 1000 * 90));
        // Re-anchored to the view's top edge and stretched across it: the zero width in sizeDelta
        // now means the full 500, and a growing anchored Y scrolls down the list.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        for (var i = 0; i < 1000; i++)
        {
            // Offsets count down from the content's top once the row is re-anchored below: row 0
            // is centred at -45 and row 999 at -89,955. Rows 84 high every 90 leave gaps of 6.
            var row = Rect(content, $"Row{i}", new Vector2(0, -45 - i * 90), new Vector2(480, 84));
            row.anchorMin = row.anchorMax = new Vector2(0.5f, 1);
            row.gameObject.AddComponent<Box>();
            row.gameObject.AddComponent<Button>();
        }
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        host.StepFrames(3);

        var y = 300f;
        var frame = 0;
        // The press gets its own step before timing, so the measured frames contain only drag
        // moves.
        host.Input.Enqueue(new InputEvent.MouseMove(new Vector2(270, y)));
        host.Input.Enqueue(new InputEvent.MouseButton(0, true));
        host.Step();
        Time("frame while dragging a 1,000-row list (2,000 graphics hit-tested)", 600, () =>
        {
            // Up and down over the list, so the content stays inside its bounds however long it runs.
            frame++;
            // Starts from 300, where the button went down, peaks near 700 at frame 157 and is back
            // after about 314 frames, so the first move makes no jump.
            y = 500 - 200 * MathF.Cos(frame * 0.02f);
            host.Input.Enqueue(new InputEvent.MouseMove(new Vector2(270, y)));
            host.Step();
        });
        // One more 40-pixel move directly before the release, so there is fresh movement behind
        // the velocity printed afterwards.
        host.Input.Enqueue(new InputEvent.MouseMove(new Vector2(270, y + 40)));
        host.Step();
        Console.WriteLine($"  content at {content.anchoredPosition.Y:F0} while dragging");
        host.Input.Enqueue(new InputEvent.MouseButton(0, false));
        host.Step();
        Console.WriteLine($"  content at {content.anchoredPosition.Y:F0}, velocity {scroll.velocity.Y:F0} after release");
        // Keep it coasting mid-list: each measured frame starts from the same place and speed.
        Time("frame while the list coasts (inertia, no pointer)", 600, () =>
        {
            // The content can travel 90,000 - 900 = 89,100, so 40,000 is far from both ends and no
            // edge handling enters the figure.
            content.anchoredPosition = new Vector2(0, 40_000);
            scroll.velocity = new Vector2(0, 400);
            host.Step();
        });
        Console.WriteLine($"  content at {content.anchoredPosition.Y:F0}, velocity {scroll.velocity.Y:F0}");
        // Clears the speed left by the last coasting frame; otherwise the frames at rest would
        // still be scrolling.
        scroll.StopMovement();
        Time("frame of the same list at rest (for comparison)", 600, () => host.Step());
    }
}
