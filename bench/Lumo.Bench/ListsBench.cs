/*
 * Scrolls a recycling list of three sizes to show whether the cost of a frame grows with the item
 * count. For each size Run builds a new host and list, then times a full frame, the range check
 * alone and a walk over the whole cell table. The timed steps share one scroll position and
 * direction, so the second measurement goes on where the first stopped. At 10,000 items it also
 * compares the live objects at the top and the bottom, and a difference makes the exit code 1.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.Bench;

internal static class ListsBench
{
    [Benchmark("lists", "recycle list: per-frame cost of scrolling at 1,000, 10,000 and 100,000 items; live objects after scrolling through 10,000")]
    public static int Run(string[] args)
    {
        var stable = true;
        foreach (var count in new[] { 1_000, 10_000, 100_000 })
        {
            using var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true });
            new SceneObject("Main").AddComponent<Main>();
            var (list, content) = Build();
            list.ShowList(count);
            host.Step();

            // A finger-speed scroll: 12 units a frame, down the list and back at its ends.
            var bottom = count * 85f - 400;
            var y = 0f;
            var step = 12f;
            void Frame()
            {
                y += step;
                // Turns round at either end and takes back the overshoot. With 1,000 items bottom
                // is 84,600: a step to 84,612 flips step to -12 and adds -24, giving 84,588.
                if (y > bottom || y < 0) { step = -step; y += 2 * step; }
                content.anchoredPosition = new Vector2(0, y);
                host.Step();
            }
            Measure.Time($"{count,7} items, one frame with a scroll change", 2000, Frame, warmup: 200);
            // Calls the scroll listener directly and steps no frame, so layout and drawing stay
            // out of the time.
            Measure.Time($"{count,7} items, the range check alone", 20000, () =>
            {
                y += step;
                if (y > bottom || y < 0) { step = -step; y += 2 * step; }
                content.anchoredPosition = new Vector2(0, y);
                list.ScrollRectListener(Vector2.Zero);
            }, warmup: 2000);

            // For comparison: the walk over the whole table that the range check replaces (test only, no cell moves).
            var table = list.cellInfos!;
            // Counting the hits gives the walk a result, so its comparison cannot be dropped as
            // dead code.
            var inRange = 0;
            Measure.Time($"{count,7} items, a whole-table walk (for comparison)", 200, () =>
            {
                var cy = content.anchoredPosition.Y;
                foreach (var c in table)
                    if (!(cy + c.pos.Y > list.cellH || cy + c.pos.Y < -list.planeH)) inRange++;
            }, warmup: 20);

            if (count != 10_000) continue;
            content.anchoredPosition = Vector2.Zero;
            // Two frames at the top let the list settle after the jump, so the first count is a
            // fair baseline.
            host.StepFrames(2);
            var before = host.Scene.LiveObjectCount;
            // A step of 40 is half a cell's height, so no cell is jumped over on the way down.
            for (var p = 0f; p <= bottom; p += 40)
            {
                content.anchoredPosition = new Vector2(0, p);
                host.Step();
            }
            var after = host.Scene.LiveObjectCount;
            Console.WriteLine($"live scene objects scrolling through {count} items: {before} at the top, {after} at the bottom (cells in the content: {content.childCount})");
            stable = before == after;
        }
        return stable ? 0 : 1;
    }

    /// <summary>A 300 x 400 vertical list of 280 x 80 cells, each with a label, like a screen's list.</summary>
    private static (RecycleList list, RectTransform content) Build()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("List");
        view.transform.SetParent(canvas.transform, false);
        view.transform.sizeDelta = new Vector2(300, 400);
        var content = new SceneObject("Content").transform;
        content.SetParent(view.transform, false);
        // Both anchors lie on the view's top edge and span its width, so a growing
        // anchoredPosition.Y moves the content up and shows later items.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        var cell = new SceneObject("Cell");
        cell.transform.SetParent(content, false);
        cell.transform.sizeDelta = new Vector2(280, 80);
        cell.AddComponent<Image>();
        var label = new SceneObject("Label");
        label.transform.SetParent(cell.transform, false);
        var text = label.AddComponent<Text>();
        text.fontSize = 28;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        // Without inertia the content moves only where the benchmark puts it.
        scroll.inertia = false;
        var list = view.AddComponent<RecycleList>();
        // The callback takes child 0 for the text, so the label has to stay the first child of the
        // cell.
        list.Init((go, i) => go.transform.GetChild(0).GetComponent<Text>()!.text = "Item " + i);
        return (list, content);
    }
}
