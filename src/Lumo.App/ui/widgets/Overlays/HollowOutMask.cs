/*
 * Builds a dimming mesh with a gap over the target and filters touches by the target's own rect.
 * SetTarget and OnUpdate both run RefreshView, which turns the target's world corners into local
 * bounds and hands them to SetHole. Changed bounds mark the graphic dirty, and OnPopulateMesh then
 * builds the ring from _targetMin and _targetMax. Both at zero stand for no hole.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// Dims its whole rect except a rounded-rectangle hole around one target control, and lets touches
/// through only where the target itself lies. The hole follows the target every frame.
/// </summary>
public class HollowOutMask : Graphic, IRaycastFilter
{
    public RectTransform? _target;
    public Vector3 _targetMin, _targetMax;
    public bool _canRefresh = true;
    [NonSerialized] public RectTransform? _cacheTrans;
    [NonSerialized] public List<UIVertex> us = new();
    public Vector2 postion;
    public int border = 10;
    public int outline;
    public int segements = 10;
    public int roundRectangleRadius = 1;
    public int curSegements;
    [NonSerialized] public List<Vector2> poss = new();

    private readonly Vector3[] corners = new Vector3[4];

    protected override void OnCreated() => _cacheTrans = transform;

    public void SetTarget(RectTransform? target)
    {
        _target = target;
        _canRefresh = true;
        RefreshView();
    }

    protected override void OnUpdate()
    {
        _canRefresh = true;
        RefreshView();
    }

    /// <summary>
    /// True means the mask takes the touch, so without a target it blocks everywhere. Border and
    /// postion widen or move only the drawn hole, not this test.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint) =>
        _target is not { } t || !t || !RectTransformUtility.RectangleContainsScreenPoint(t, screenPoint);

    private void RefreshView()
    {
        if (!_canRefresh) return;
        _canRefresh = false;
        if (_target is not { } target || !target)
        {
            _targetMin = _targetMax = Vector3.Zero;
            SetAllDirty();
            return;
        }
        target.GetWorldCorners(corners);
        var own = _cacheTrans ?? transform;
        // Starting from infinities lets the first corner set both bounds; taking all four keeps
        // the box right for a rotated target.
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        foreach (var c in corners)
        {
            var p = own.InverseTransformPoint(c);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Border is added on every side: a target 100 wide with border 10 gets a hole 120 wide.
        var margin = new Vector3(border);
        var shift = new Vector3(postion, 0);
        SetHole(min - margin + shift, max + margin + shift);
    }

    private void SetHole(Vector3 min, Vector3 max)
    {
        // Unchanged bounds return early, so a still target costs no mesh rebuild per frame.
        if (min == _targetMin && max == _targetMax) return;
        _targetMin = min;
        _targetMax = max;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (_targetMin == Vector3.Zero && _targetMax == Vector3.Zero)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        poss.Clear();
        Color32 c = color;
        float r = roundRectangleRadius;
        // At least one segment keeps k / s and the division by n valid.
        var s = Math.Max(segements, 1);
        var n = 4 * s;
        curSegements = n;
        float minX = _targetMin.X, minY = _targetMin.Y, maxX = _targetMax.X, maxY = _targetMax.Y;

        Add(vh, Vector2.Zero, c); // unused by any triangle
        // Counter-clockwise from top right, matching the angle: with s = 10, k = 0 to 9 use the
        // first centre and k = 10, at 90 degrees, the second.
        Vector2[] centres = [new(maxX - r, maxY - r), new(minX + r, maxY - r), new(minX + r, minY + r), new(maxX - r, minY + r)];
        for (var k = 0; k < n; k++)
        {
            var theta = k * 2 * MathF.PI / n;
            Add(vh, centres[k / s] + r * new Vector2(MathF.Cos(theta), MathF.Sin(theta)), c);
        }

        var rect = rectTransform.rect;
        var p = rectTransform.pivot;
        float w = rect.width + outline, h = rect.height + outline;
        Add(vh, new Vector2((1 - p.X) * w, (1 - p.Y) * h), c);
        Add(vh, new Vector2(-p.X * w, (1 - p.Y) * h), c);
        Add(vh, new Vector2(-p.X * w, -p.Y * h), c);
        Add(vh, new Vector2((1 - p.X) * w, -p.Y * h), c);

        // Both helpers skip vertex 0 and wrap, so Point(n) is the first arc point and Corner(4)
        // the first corner.
        int Point(int k) => 1 + k % n;
        int Corner(int q) => 1 + n + q % 4;
        // Each quarter fans s - 1 triangles from its outer corner, then two more bridge the
        // straight side to the next quarter. With s = 10 that makes 44 triangles, none covering
        // the hole.
        for (var q = 0; q < 4; q++)
        {
            for (var j = 0; j < s - 1; j++) vh.AddTriangle(Point(q * s + j), Point(q * s + j + 1), Corner(q));
            var last = Point(q * s + s - 1);
            vh.AddTriangle(last, Corner(q), Corner(q + 1));
            vh.AddTriangle(last, Corner(q + 1), Point((q + 1) * s));
        }
        vh.GetUIVertexStream(us);
    }

    private void Add(VertexHelper vh, Vector2 position, Color32 c)
    {
        vh.AddVert(new Vector3(position, 0), c, Vector2.Zero);
        poss.Add(position);
    }
}
