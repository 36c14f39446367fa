using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A radar (spider) chart drawn as its own mesh: a filled polygon with a corner on each of
/// <see cref="SideCount"/> equally spaced spokes at its ratio of the radius, an optional mitred band
/// round it, and marker objects on the corners.
/// </summary>
public class RadarChart : Graphic
{
    /// <summary>The band round the polygon.</summary>
    public sealed class OutlineData
    {
        public float width = 4;
        public Color color = Color.black;
    }

    public const float ERROR_RANGE = 0.001f;

    public SceneObject? pointItem;
    public List<SceneObject> points = new();
    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private float m_Radius = 100;
    [SerializeField] private int m_SideCount;
    [SerializeField] private bool m_ShowInner = true;
    [SerializeField] private bool m_ShowOutline;
    [SerializeField] private OutlineData m_OutlineData = new();
    [SerializeField] private List<float> m_RatioList = new();
    private readonly List<Vector3> m_TempVertexList = new();
    private readonly List<Vector3> m_VertexList = new();

    /// <summary>Raised after <see cref="SetRatioList"/>.</summary>
    public Action? OnRatioValueChanged;

    [NotSerialized]
    public Sprite? Sprite { get => m_Sprite; set { m_Sprite = value; SetAllDirty(); } }

    // Layout values, also settable from code (screens built without a layout, tests).
    [NotSerialized] public float Radius { get => m_Radius; set { m_Radius = value; SetVerticesDirty(); } }
    [NotSerialized] public bool ShowInner { get => m_ShowInner; set { m_ShowInner = value; SetVerticesDirty(); } }
    [NotSerialized] public bool ShowOutline { get => m_ShowOutline; set { m_ShowOutline = value; SetVerticesDirty(); } }
    [NotSerialized] public OutlineData Outline { get => m_OutlineData; set { m_OutlineData = value ?? new OutlineData(); SetVerticesDirty(); } }

    /// <summary>The spoke count, clamped to 3..65000 (and stored clamped).</summary>
    [NotSerialized]
    public int SideCount
    {
        get
        {
            m_SideCount = Math.Clamp(m_SideCount, 3, 65000);
            return m_SideCount;
        }
        set { m_SideCount = value; SetVerticesDirty(); }
    }

    /// <summary>The stored spoke count as the layout gave it (clamped once <see cref="SideCount"/> was read).</summary>
    public int StoredSideCount => m_SideCount;

    /// <summary>The corners of the last mesh build and of the markers (read-only views for callers).</summary>
    public IReadOnlyList<Vector3> TempVertexList => m_TempVertexList;
    public IReadOnlyList<Vector3> VertexList => m_VertexList;

    public override Texture mainTexture
    {
        get
        {
            if (m_Sprite) return m_Sprite!.texture;
            if (material is { } m && m.Parameters.TryGetValue("_MainTex", out var t) && t is Texture tex) return tex;
            return Texture2D.whiteTexture;
        }
    }

    public void Init()
    {
        rectTransform.sizeDelta = new Vector2(2 * m_Radius, 2 * m_Radius);
        InitRatioList();
    }

    public void InitRatioList()
    {
        while (m_RatioList.Count < SideCount) m_RatioList.Add(1);
    }

    /// <summary>Takes the values that both lists have (at least 0.001 each); the chart's list keeps its length.</summary>
    public void SetRatioList(List<float> ratioList)
    {
        ArgumentNullException.ThrowIfNull(ratioList);
        for (var i = 0; i < m_RatioList.Count && i < ratioList.Count; i++) m_RatioList[i] = MathF.Max(ratioList[i], 0.001f);
        SetVerticesDirty();
        CalcVertexPos();
        OnRatioValueChanged?.Invoke();
    }

    /// <summary>The chart's own list, not a copy.</summary>
    public List<float> GetRatioList() => m_RatioList;

    private Vector3 Centre
    {
        get
        {
            var pivot = rectTransform.pivot;
            return new Vector3(2 * m_Radius * (0.5f - pivot.X), 2 * m_Radius * (0.5f - pivot.Y), 0);
        }
    }

    /// <summary>Corner i (angles accumulated in single precision from 0, counter-clockwise).</summary>
    private void Corners(List<Vector3> into)
    {
        into.Clear();
        var n = SideCount;
        var c = Centre;
        var step = 2 * MathF.PI / n;
        var a = 0f;
        for (var i = 0; i < n; i++)
        {
            // A ratio of exactly 0 (or none) draws a full spoke.
            var length = i < m_RatioList.Count && m_RatioList[i] != 0 ? m_Radius * m_RatioList[i] : m_Radius;
            into.Add(c + new Vector3(length * MathF.Cos(a), length * MathF.Sin(a), 0));
            a += step;
        }
    }

    public void CalcVertexPos()
    {
        Corners(m_VertexList);
        for (var i = 0; i < m_VertexList.Count; i++) SetPointPos(i, m_VertexList[i]);
    }

    public void SetPointPos(int index, Vector3 pos)
    {
        if (!pointItem) return;
        while (points.Count <= index)
        {
            var marker = Instantiate(pointItem!, rectTransform);
            marker.SetActive(true);
            points.Add(marker);
        }
        points[index].transform.localPosition = pos;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        m_TempVertexList.Clear();
        GenerateInner(vh);
        if (m_ShowOutline) GenerateOutline(vh);
    }

    public void GenerateInner(VertexHelper vh)
    {
        var uv = m_Sprite ? m_Sprite!.OuterUV : Vector4.Zero;
        var uvCentre = new Vector2((uv.X + uv.Z) / 2, (uv.Y + uv.W) / 2);
        var c = Centre;
        Color32 col = color;
        vh.AddVert(c, col, uvCentre);
        Corners(m_TempVertexList);
        var n = m_TempVertexList.Count;
        var k = new Vector2((uv.Z - uv.X) / (2 * m_Radius), (uv.W - uv.Y) / (2 * m_Radius));
        foreach (var corner in m_TempVertexList)
        {
            var offset = corner - c;
            vh.AddVert(corner, col, uvCentre + new Vector2(k.X * offset.X, k.Y * offset.Y));
        }
        if (!m_ShowInner) return;
        for (var i = 0; i < n - 1; i++) vh.AddTriangle(0, i + 1, i + 2);
        vh.AddTriangle(0, n, 1);
    }

    public void GenerateOutline(VertexHelper vh)
    {
        var n = m_TempVertexList.Count;
        var w = m_OutlineData.width;
        Color32 col = m_OutlineData.color;
        for (var i = 0; i < n; i++)
        {
            var corner = V2(m_TempVertexList[i]);
            var prev = V2(m_TempVertexList[i == 0 ? n - 1 : i - 1]);
            var next = V2(m_TempVertexList[(i + 1) % n]);
            var d1 = Vector2.Normalize(corner - prev);
            var d2 = Vector2.Normalize(corner - next);
            var p1 = prev + GetNormal(d1) * w;
            var p2 = next + GetNormal(-d2) * w;
            var outer = GetCrossPoint(p1, d1, p2, d2);
            // On one line with its neighbours the offset edges never meet: move the corner out along the edge normal.
            if (MathF.Abs(d1.X * d2.Y - d1.Y * d2.X) <= 1e-3f || !float.IsFinite(outer.X) || !float.IsFinite(outer.Y))
                outer = corner + GetNormal(d1) * w;
            vh.AddVert(new Vector3(corner, 0), col, Vector2.Zero);
            vh.AddVert(new Vector3(outer, 0), col, Vector2.Zero);
        }
        for (var i = 0; i < n; i++)
        {
            int a = n + 1 + 2 * i, b = a + 1;
            int a2 = n + 1 + 2 * ((i + 1) % n), b2 = a2 + 1;
            vh.AddTriangle(a, b, b2);
            vh.AddTriangle(a, a2, b2);
        }
    }

    private static Vector2 V2(Vector3 v) => new(v.X, v.Y);

    /// <summary>The normal that points out of a counter-clockwise polygon.</summary>
    public static Vector2 GetNormal(Vector2 dir) => new(dir.Y, -dir.X);

    /// <summary>Where two lines meet; near-vertical and near-horizontal directions count as exact.</summary>
    public static Vector2 GetCrossPoint(Vector2 pos1, Vector2 dir1, Vector2 pos2, Vector2 dir2)
    {
        static float Slope(Vector2 d) => MathF.Abs(d.X) <= ERROR_RANGE || MathF.Abs(d.Y) <= ERROR_RANGE ? 0 : d.Y / d.X;
        float k1 = Slope(dir1), k2 = Slope(dir2);
        var vertical1 = MathF.Abs(dir1.X) <= ERROR_RANGE;
        var vertical2 = MathF.Abs(dir2.X) <= ERROR_RANGE;
        if (vertical1)
        {
            var x = pos1.X;
            return new Vector2(x, pos2.Y - pos2.X * k2 + k2 * x);
        }
        var b1 = pos1.Y - pos1.X * k1;
        if (vertical2)
        {
            var x = pos2.X;
            return new Vector2(x, k1 * x + b1);
        }
        var cx = (pos2.Y - pos2.X * k2 - b1) / (k1 - k2);
        return new Vector2(cx, b1 + k1 * cx);
    }
}
