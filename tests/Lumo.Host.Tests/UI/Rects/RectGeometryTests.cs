/*
 * Checks the geometry of RectTransform: how anchors, pivot, sizeDelta and anchoredPosition become
 * a rect, a local position, matrices and world corners. Y points up, and a rect is measured from
 * its own pivot. The helpers build a root area with its lower-left corner at the world origin and
 * a child inside it, so world corners can be worked out by hand. Placement is cached, so several
 * tests read the corners first and then change something, which would expose a value that was not
 * refreshed. The later tests cover edge insets, changes of parent and rotations.
 */
using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Rects;

public sealed class RectGeometryTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A root rect covering world (0, 0)–(w, h): its lower-left corner is its pivot.</summary>
    private static RectTransform Area(float w, float h)
    {
        // Pivot and position both lie at the origin, so the corner sits at (0, 0) and later
        // changes of size move only the right and top edges.
        var t = new SceneObject("area").transform;
        t.pivot = Vector2.Zero;
        t.sizeDelta = new Vector2(w, h);
        return t;
    }

    private static RectTransform Child(RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 pos)
    {
        var t = new SceneObject("child").transform;
        // The parent is set without keeping the world placement, so the values assigned below are
        // plain local ones with no correction mixed in.
        t.SetParent(parent, false);
        t.anchorMin = anchorMin;
        t.anchorMax = anchorMax;
        t.pivot = pivot;
        t.sizeDelta = sizeDelta;
        t.anchoredPosition = pos;
        return t;
    }

    private static Vector3[] Corners(RectTransform t)
    {
        var c = new Vector3[4];
        t.GetWorldCorners(c);
        return c;
    }

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 1e-3f, expected + 1e-3f);
    private static void Near(Vector2 expected, Vector2 actual) { Near(expected.X, actual.X); Near(expected.Y, actual.Y); }
    private static void Near(Vector3 expected, Vector3 actual) { Near(expected.X, actual.X); Near(expected.Y, actual.Y); Near(expected.Z, actual.Z); }

    /// <summary>
    /// Compares element by element with a tolerance, because the matrices are multiplied in
    /// different orders and differ by rounding.
    /// </summary>
    private static void Near(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Near(expected[r, c], actual[r, c]);
    }

    /// <summary>Angles compare modulo 360 (359.9999 is 0).</summary>
    private static void NearAngles(Vector3 expected, Vector3 actual)
    {
        // Gives the signed difference in the range -180 to 180. The remainder in C# keeps the sign
        // of its left side, so 540 is added to make it positive first: 0 against 359.9999 gives
        // -359.9999, then 180.0001, then 0.0001.
        static float Diff(float a, float b) => ((a - b) % 360 + 540) % 360 - 180;
        Assert.InRange(Diff(expected.X, actual.X), -1e-3f, 1e-3f);
        Assert.InRange(Diff(expected.Y, actual.Y), -1e-3f, 1e-3f);
        Assert.InRange(Diff(expected.Z, actual.Z), -1e-3f, 1e-3f);
    }

    public static TheoryData<string, float[], float[], float[], float[]> ResizeCases => new()
    {
        // name, { anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition }, expected rect, expected local position, expected corners LL + UR
        { "centre point", [.5f, .5f, .5f, .5f, .5f, .5f, 100, 50, 10, 20], [-50, -25, 100, 50], [410, 320], [360, 295, 460, 345] },
        { "stretched", [0, 0, 1, 1, .5f, .5f, -20, -40, 0, 0], [-390, -280, 780, 560], [400, 300], [10, 20, 790, 580] },
        { "top-left point", [0, 1, 0, 1, 0, 1, 100, 50, 10, -20], [0, -50, 100, 50], [10, 580], [10, 530, 110, 580] },
        { "bottom edge", [0, 0, 1, 0, .5f, 0, -100, 80, 0, 10], [-350, 0, 700, 80], [400, 10], [50, 10, 750, 90] },
        { "right edge", [1, 0, 1, 1, 1, .5f, 60, -100, -5, 0], [-60, -250, 60, 500], [795, 300], [735, 50, 795, 550] },
        { "partial anchors", [.25f, .25f, .75f, .5f, 0, 0, 0, 0, 0, 0], [0, 0, 400, 150], [200, 150], [200, 150, 600, 300] },
    };

    /// <summary>
    /// A size is the parent's size times the anchor span, plus sizeDelta. For the right edge case
    /// that is 800 x 0 + 60 = 60 wide and 600 x 1 - 100 = 500 tall; the pivot lies 5 left of the
    /// edge at x = 795, and with a pivot of 1 the rect reaches left to 735.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResizeCases))]
    public void ChildFollowsAParentResize(string name, float[] setup, float[] rect, float[] local, float[] corners)
    {
        // The name only labels the case in the test results.
        _ = name;
        var parent = Area(400, 300);
        var child = Child(parent, new(setup[0], setup[1]), new(setup[2], setup[3]), new(setup[4], setup[5]), new(setup[6], setup[7]), new(setup[8], setup[9]));
        _ = Corners(child); // fill the caches before the resize, so a stale cache shows
        parent.sizeDelta = new Vector2(800, 600);

        var r = child.rect;
        // The rect starts at minus pivot times size: the stretched case is 780 wide with its pivot
        // in the middle, so it starts at -390.
        Near(new Vector2(rect[0], rect[1]), r.position);
        Near(new Vector2(rect[2], rect[3]), r.size);
        Near(new Vector3(local[0], local[1], 0), child.localPosition);
        var c = Corners(child);
        // The corners run clockwise from the lower left: lower left, upper left, upper right,
        // lower right.
        Near(new Vector3(corners[0], corners[1], 0), c[0]);
        Near(new Vector3(corners[0], corners[3], 0), c[1]);
        Near(new Vector3(corners[2], corners[3], 0), c[2]);
        Near(new Vector3(corners[2], corners[1], 0), c[3]);
    }

    [Fact]
    public void MatricesApplyScaleThenRotationThenTranslationChildFirst()
    {
        var parent = new SceneObject("p").transform;
        parent.anchoredPosition = new Vector2(100, 100);
        parent.localScale = new Vector3(2, 2, 1);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        var child = Child(parent, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(10, 20), new(5, 0));
        var c = Corners(child);
        Near(new Vector3(120, 100, 0), c[0]); // local (-5, -10) → parent (0, -10) → scaled (0, -20) → turned (20, 0)
        Near(new Vector3(80, 120, 0), c[2]);  // local (5, 10) → parent (10, 10) → (20, 20) → (-20, 20)
        // The pivot is at (5, 0) in the parent, which scales to (10, 0), turns to (0, 10) and
        // moves to (100, 110).
        Near(new Vector3(100, 110, 0), child.position);
        Near(new Vector3(2, 2, 1), child.lossyScale);
    }

    [Fact]
    public void CachedPlacementFollowsEveryChangeAboveIt()
    {
        var root = Area(400, 300);
        var mid = Child(root, Vector2.Zero, Vector2.One, new(.5f, .5f), new(-40, -40), Vector2.Zero);
        var leaf = Child(mid, new(0, 1), new(1, 1), new(0, 1), new(-10, 30), new(5, -5));
        // The changes build on one another, so their order matters: the last one puts mid back
        // under root after the one before has detached it.
        var changes = new Action[]
        {
            () => root.anchoredPosition = new Vector2(50, 60),
            () => root.sizeDelta = new Vector2(500, 200),
            () => root.localScale = new Vector3(1.5f, 0.5f, 1),
            () => root.localEulerAngles = new Vector3(0, 0, 30),
            () => mid.pivot = new Vector2(0, 0),
            () => mid.offsetMax = new Vector2(-80, -10),
            () => leaf.anchoredPosition = new Vector2(-3, -7),
            () => mid.SetParent(null, false),
            () => mid.SetParent(root, true),
        };
        foreach (var change in changes)
        {
            // Fills the caches just before each change, so a placement that is not invalidated
            // gives the old result below.
            _ = Corners(leaf);
            change();
            var expected = leaf.localMatrix;
            // The expected matrix is rebuilt from local matrices alone. System.Numerics uses row
            // vectors, so the child's matrix stands on the left and each ancestor is multiplied on
            // the right.
            for (var p = leaf.parent; p is not null; p = p.parent) expected *= p.localMatrix;
            Near(expected, leaf.localToWorldMatrix);
            var parentRect = leaf.parent!.rect;
            // Checks the size rule at its source: at the start mid is 360 x 260, so leaf is 360 x
            // 1 - 10 = 350 wide and 260 x 0 + 30 = 30 tall.
            Near(parentRect.size * (leaf.anchorMax - leaf.anchorMin) + leaf.sizeDelta, leaf.rect.size);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(.5f, .5f)]
    [InlineData(1f, 1f)]
    [InlineData(.2f, .7f)]
    public void OffsetsPlaceTheEdgesWhateverThePivot(float px, float py)
    {
        var parent = Area(800, 600);
        var child = Child(parent, Vector2.Zero, Vector2.One, new(px, py), Vector2.Zero, Vector2.Zero);
        child.offsetMin = new Vector2(10, 20);
        // Setting the upper offset must leave the lower one alone, although both are expressed
        // through the same size and position.
        child.offsetMax = new Vector2(-30, -40);
        var c = Corners(child);
        Near(new Vector3(10, 20, 0), c[0]);
        Near(new Vector3(770, 560, 0), c[2]);
        Near(new Vector2(10, 20), child.offsetMin);
        Near(new Vector2(-30, -40), child.offsetMax);
        // sizeDelta is the upper offset minus the lower one: -30 - 10 = -40 and -40 - 20 = -60.
        Near(new Vector2(-40, -60), child.sizeDelta);
    }

    [Fact]
    public void OffsetsOfAPointAnchoredRectAreItsCornersFromTheAnchor()
    {
        var parent = Area(800, 600);
        var child = Child(parent, new(.5f, .5f), new(.5f, .5f), new(.25f, .5f), new(100, 40), new(10, 0));
        // The pivot sits 10 right of the anchor with a quarter of the width to its left, so the
        // rect runs from 10 - 25 = -15 to 10 + 75 = 85. Vertically it is centred, from -20 to 20.
        Near(new Vector2(-15, -20), child.offsetMin);
        Near(new Vector2(85, 20), child.offsetMax);
    }

    [Theory]
    [InlineData(RectTransform.Edge.Left, 10, 110)]
    [InlineData(RectTransform.Edge.Right, 690, 790)]
    [InlineData(RectTransform.Edge.Bottom, 10, 110)]
    [InlineData(RectTransform.Edge.Top, 490, 590)]
    public void InsetAndSizeFromAnEdgeSetsThatAxisOnly(RectTransform.Edge edge, float from, float to)
    {
        var parent = Area(800, 600);
        // The pivot is off centre and differs per axis, so a mix-up of pivot or axis would move
        // the edges.
        var child = Child(parent, new(.5f, .5f), new(.5f, .5f), new(.3f, .8f), new(50, 60), Vector2.Zero);
        var before = Corners(child);
        child.SetInsetAndSizeFromParentEdge(edge, 10, 100);
        var c = Corners(child);
        var vertical = edge is RectTransform.Edge.Top or RectTransform.Edge.Bottom;
        // From the right edge, an inset of 10 and a size of 100 put the rect at 800 - 10 - 100 =
        // 690 to 790; from the top it is 490 to 590.
        Near(from, vertical ? c[0].Y : c[0].X);
        Near(to, vertical ? c[2].Y : c[2].X);
        // Both edges on the other axis must stay where they were before the call.
        Near(vertical ? before[0].X : before[0].Y, vertical ? c[0].X : c[0].Y);
        Near(vertical ? before[2].X : before[2].Y, vertical ? c[2].X : c[2].Y);
        parent.sizeDelta = new Vector2(1000, 700); // the rect stays glued to that edge
        c = Corners(child);
        // The parent grows by 200 and 100 while its lower-left corner stays put, so only rects
        // tied to the right or top edge move.
        var shift = edge switch { RectTransform.Edge.Right => 200f, RectTransform.Edge.Top => 100f, _ => 0f };
        Near(from + shift, vertical ? c[0].Y : c[0].X);
    }

    [Fact]
    public void SizeWithCurrentAnchorsKeepsAnchorsAndPivotPlace()
    {
        var parent = Area(400, 300);
        var child = Child(parent, new(.25f, 0), new(.75f, 1), new(.5f, .5f), Vector2.Zero, new(10, 0));
        var centre = child.position;
        // The anchors already span 200 x 300, so reaching 300 x 100 takes a sizeDelta of 300 - 200
        // = 100 and 100 - 300 = -200.
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 100);
        Near(new Vector2(300, 100), child.rect.size);
        Near(new Vector2(100, -200), child.sizeDelta);
        // Resizing happens around the pivot, so its world position must not move.
        Near(centre, child.position);
        Assert.Equal(new Vector2(.25f, 0), child.anchorMin);
        Assert.Throws<ArgumentOutOfRangeException>(() => child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, float.NaN));
    }

    [Fact]
    public void NewParentKeepingWorldPlacementKeepsTheWorldCorners()
    {
        var a = Area(400, 300);
        a.anchoredPosition = new Vector2(100, 100);
        a.localScale = new Vector3(2, 2, 1);
        a.localEulerAngles = new Vector3(0, 0, 30);
        var b = Area(200, 100);
        b.anchoredPosition = new Vector2(500, 50);
        b.localScale = new Vector3(.5f, .5f, 1);
        // Partly stretched anchors are the harder case: the size depends on the parent, so moving
        // from a 400 x 300 parent to a 200 x 100 one needs a new sizeDelta and position.
        var stretched = Child(a, new(.1f, .2f), new(.6f, .9f), new(.3f, .3f), new(-10, 20), new(7, -3));
        var before = Corners(stretched);
        // Both parents scale X and Y alike, so the placement can be kept exactly with position,
        // rotation and scale. The child's local scale has to become 2 / 0.5 = 4.
        stretched.SetParent(b, true);
        var after = Corners(stretched);
        for (var i = 0; i < 4; i++)
        {
            Assert.InRange(Vector3.Distance(before[i], after[i]), 0, 0.01f);
        }
        Assert.Equal(new Vector2(.1f, .2f), stretched.anchorMin);
        // The new parent is not turned, so the old parent's 30 degrees move into the child's own
        // rotation.
        Near(30, stretched.localEulerAngles.Z);
    }

    [Fact]
    public void NewParentWithoutKeepingWorldPlacementKeepsTheLocalValues()
    {
        var a = Area(400, 300);
        var b = Area(200, 100);
        b.localScale = new Vector3(3, 3, 1);
        var child = Child(a, new(0, 0), new(1, 0), new(.5f, 0), new(-20, 40), new(5, 6));
        child.localScale = new Vector3(.5f, .5f, 1);
        child.SetParent(b, false);
        Assert.Equal(new Vector2(-20, 40), child.sizeDelta);
        Assert.Equal(new Vector2(5, 6), child.anchoredPosition);
        Assert.Equal(new Vector3(.5f, .5f, 1), child.localScale);
        // The width follows the new parent, 200 - 20 = 180, while the stored values stay the same.
        // The rect does not include the local scale.
        Near(new Vector2(180, 40), child.rect.size);
        var c = Corners(child);
        Near(new Vector3(180, 18, 0), c[0]); // (100 + 5 − 45) × 3, 6 × 3
    }

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 200)]
    [InlineData(45, 270, 0)]
    [InlineData(90, 30, 0)]   // straight up or down only y + z is defined: it reads back as y
    [InlineData(270, 45, 0)]
    public void EulerAnglesReadBackAsSet(float x, float y, float z)
    {
        var t = new SceneObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        // Angles are rebuilt from the stored rotation and may come back a full turn away, so they
        // are compared modulo 360.
        NearAngles(new Vector3(x, y, z), t.localEulerAngles);
    }

    [Fact]
    public void WorldRotationComposesAndCanBeSet()
    {
        var parent = new SceneObject("p").transform;
        parent.localEulerAngles = new Vector3(0, 0, 30);
        var child = Child(parent, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), new(10, 10), Vector2.Zero);
        child.localEulerAngles = new Vector3(0, 0, 45);
        // Turns around the same axis add up: 30 from the parent plus 45 from the child is 75
        // degrees.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 75 * MathF.PI / 180);
        // Compares where the rotations send a vector and not the quaternions themselves, because q
        // and -q are the same rotation.
        Near(Vector3.Transform(Vector3.UnitX, expected), Vector3.Transform(Vector3.UnitX, child.rotation));
        child.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 90 * MathF.PI / 180);
        // Setting the world rotation has to take out the parent's share: 90 - 30 = 60 degrees
        // remain local.
        Near(60, child.localEulerAngles.Z);
    }
}
