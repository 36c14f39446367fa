/*
 * Checks when layout runs, in what order, and for which roots. LayoutRebuilder collects marks,
 * shown by PendingCount, and works them off in the next host.Step or at once through
 * ForceRebuildLayoutImmediate; RebuildCount tells how many passes that took. The tests compare
 * these counters, or the calls recorded by Probe, before and after a change, so a first Step has
 * to settle the marks left by building the scene. Other cases feed in a NaN size and create a
 * layout group in the middle of a frame.
 */
using System.Numerics;
using Lumo.Host;
using Xunit;
using static Lumo.Host.Tests.UI.Layout.LayoutFixture;

namespace Lumo.Host.Tests.UI.Layout;

public sealed class LayoutRebuilderTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Counts the layout calls it gets and the order they come in.</summary>
    private sealed class Probe : Behaviour, ILayoutGroup, ILayoutElement
    {
        /// <summary>
        /// Replaceable, so that several probes can write to one list and their calls can be ordered
        /// against each other.
        /// </summary>
        public List<string> Calls = new();
        public int Horizontal, Vertical;

        /// <summary>
        /// Nothing else in the probe asks for layout, so this mark is what earns it a first pass.
        /// </summary>
        protected override void OnEnabled() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

        public void SetLayoutHorizontal() { Horizontal++; Calls.Add("set h " + name); }
        public void SetLayoutVertical() { Vertical++; Calls.Add("set v " + name); }
        public void CalculateLayoutInputHorizontal() => Calls.Add("calc h " + name);
        public void CalculateLayoutInputVertical() => Calls.Add("calc v " + name);
        public float minWidth => 0;
        public float preferredWidth => 0;
        public float flexibleWidth => 0;
        public float minHeight => 0;
        public float preferredHeight => 0;
        public float flexibleHeight => 0;
        public int layoutPriority => 0;
    }

    /// <summary>A layout element that reports whatever a test tells it.</summary>
    private sealed class Sized : Behaviour, ILayoutElement
    {
        public float Width;
        public void CalculateLayoutInputHorizontal() { }
        public void CalculateLayoutInputVertical() { }
        public float minWidth => -1;
        public float preferredWidth => Width;
        public float flexibleWidth => -1;
        public float minHeight => -1;
        public float preferredHeight => 10;
        public float flexibleHeight => -1;
        public int layoutPriority => 0;
    }

    [Fact]
    public void ContentSizeFitterWrapsAVerticalGroupAndFollowsItsChildren()
    {
        var content = Area(500, 500, "content");
        // With the pivot on the top edge, a change of height moves only the bottom edge, so
        // position.Y must stay the same when the fitter resizes the content.
        content.pivot = new Vector2(0, 1); // grows downwards from its top edge, as a scroll content does
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(5, 5, 10, 10);
        group.spacing = 4;
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Item(content, 100, 20, "a");
        var b = Item(content, 60, 30, "b");
        var top = content.position.Y;

        host.Step();
        // Width is the wider child plus padding, 100 + 10 = 110; height is 20 + 4 + 30 + 20 = 74.
        // The 500 x 500 it started with is gone.
        Assert.Equal(new Vector2(110, 74), content.rect.size);
        Assert.Equal(top, content.position.Y);
        Boxes([5, 10, 100, 20, 5, 34, 60, 30], a, b);

        var rebuilder = LayoutRebuilder.For(host.Runtime);
        // Read after the first step, so passes caused by building the scene are not counted.
        var passes = rebuilder.RebuildCount;
        b.Element().preferredHeight = 50;
        host.Step();
        Assert.Equal(passes + 1, rebuilder.RebuildCount); // the sizes it set itself do not call for another pass
        Assert.Equal(new Vector2(110, 94), content.rect.size);
        Boxes([5, 10, 100, 20, 5, 34, 60, 50], a, b);

        // Only the vertical fit changes. Item a sets no minimum and counts as 0, and b counts as 5
        // instead of its preferred 50, so the height drops to 29.
        fitter.verticalFit = ContentSizeFitter.FitMode.MinSize;
        b.Element().minHeight = 5;
        host.Step();
        Assert.Equal(10 + 10 + 0 + 4 + 5, content.rect.height);
    }

    [Fact]
    public void LayoutRunsOncePerFrameAndOnlyForTheRootThatChanged()
    {
        var rootA = Area(300, 300, "A").gameObject.AddComponent<Probe>();
        var inner = new SceneObject("inner").AddComponent<Probe>();
        // inner marked itself while it still had no parent. The single call expected below shows
        // that this early mark does not give it a pass of its own once it sits under A.
        inner.transform.SetParent(rootA.transform, false);
        var leaf = new SceneObject("leaf").transform;
        leaf.SetParent(inner.transform, false);
        var rootB = Area(300, 300, "B").gameObject.AddComponent<Probe>();
        // Both probes now write to one list, which makes the order between parent and child
        // visible. This has to happen before the first step, or inner's first calls would go to
        // its own list.
        inner.Calls = rootA.Calls;
        var rebuilder = LayoutRebuilder.For(host.Runtime);

        host.Step();
        Assert.Equal((1, 1, 1, 1), (rootA.Horizontal, rootA.Vertical, rootB.Horizontal, inner.Horizontal));
        // Children's inputs first, parents' settings first, horizontal before vertical.
        Assert.Equal(["calc h inner", "calc h A", "set h A", "set h inner", "calc v inner", "calc v A", "set v A", "set v inner"], rootA.Calls);

        // Frames without a change must leave the counts as they are.
        host.StepFrames(3);
        Assert.Equal((1, 1), (rootA.Horizontal, rootB.Horizontal));

        // Three changes deep inside A in one frame: A is laid out once, B not at all.
        leaf.sizeDelta = new Vector2(1, 2);
        // Together with the resized leaf above and the direct mark below, this gives three
        // requests from two depths, and all three must lead to the one root A.
        LayoutRebuilder.MarkLayoutForRebuild(inner.rectTransform);
        host.Runtime.MarkLayoutDirty(leaf);
        Assert.True(rebuilder.PendingCount > 0);
        host.Step();
        Assert.Equal((2, 2, 1), (rootA.Horizontal, inner.Horizontal, rootB.Horizontal));
        Assert.Equal(0, rebuilder.PendingCount);

        // A rect that nothing lays out costs no pass.
        var before = rebuilder.RebuildCount;
        new SceneObject("loose").transform.sizeDelta = new Vector2(5, 5);
        host.Step();
        Assert.Equal(before, rebuilder.RebuildCount);
    }

    [Fact]
    public void ForceRebuildLayoutImmediateAppliesAtOnce()
    {
        var area = Area(400, 100);
        var group = area.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.childForceExpandWidth = false;
        var a = Item(area, 50, 30);
        var b = Item(area, 70, 30);
        host.Step();
        // Forced height expansion is still on here, so the items are 100 tall and not the 30 they
        // prefer.
        Boxes([50, 0, 70, 100], b);

        a.Element().preferredWidth = 90;
        // Setting the width has already marked the area. The forced rebuild must use up that mark
        // too, or the next step would lay out a second time.
        LayoutRebuilder.ForceRebuildLayoutImmediate(area);
        Boxes([90, 0, 70, 100], b);
        var rebuilder = LayoutRebuilder.For(host.Runtime);
        Assert.Equal(0, rebuilder.PendingCount);
        var count = rebuilder.RebuildCount;
        host.Step();
        Assert.Equal(count, rebuilder.RebuildCount); // nothing left for the frame
    }

    [Fact]
    public void ANaNSizeIsLoggedAndNotAppliedWhileOtherRootsStillLayOut()
    {
        var messages = new List<string>();
        // Only exception entries are collected, so other log output cannot upset the check for a
        // single message.
        host.Runtime.Log.MessageReceived += (text, _, type) => { if (type == LogType.Exception) messages.Add(text); };
        var bad = Area(400, 100, "bad");
        bad.gameObject.AddComponent<HorizontalLayoutGroup>();
        var sick = new SceneObject("sick");
        sick.transform.SetParent(bad, false);
        sick.AddComponent<Sized>().Width = float.NaN;
        // This second root is marked in the same frame as the bad one, so its correct box shows
        // that the error did not end the whole pass.
        var good = Area(400, 100, "good");
        good.gameObject.AddComponent<HorizontalLayoutGroup>().childForceExpandWidth = false;
        var fine = Item(good, 40, 10);

        host.Step();
        Assert.Single(messages);
        Assert.Contains("NaN", messages[0]);
        // The NaN must not reach the rect, where it would spread to whatever is computed from that
        // width.
        Assert.True(float.IsFinite(sick.transform.rect.width));
        Boxes([0, 0, 40, 100], fine);
    }

    [Fact]
    public void AFirstLayoutGroupMadeDuringTheInputPhaseWorks()
    {
        VerticalLayoutGroup? made = null;
        // The group is created while a frame is already running, and the test does not touch
        // LayoutRebuilder before that.
        host.Runtime.AddSystem(FramePhase.Input, () =>
        {
            // The system runs each frame; the check keeps the second step from building another
            // group.
            if (made is not null) return;
            var area = Area(100, 100);
            made = area.gameObject.AddComponent<VerticalLayoutGroup>();
            Item(area, 10, 10);
        });
        host.Step();
        host.Step();
        Assert.NotNull(made);
        // The item prefers 10, so a width of 100 proves that the group really laid it out.
        Assert.Equal(100, made.transform.GetChild(0).rect.width);
    }
}
