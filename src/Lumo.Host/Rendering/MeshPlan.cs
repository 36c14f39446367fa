namespace Lumo.Host;

/// <summary>An attribute that is affine over a region: value = C + X·x + Y·y.</summary>
internal struct Field
{
    public float C, X, Y;

    public Field(float c, float x, float y) { C = c; X = x; Y = y; }

    public readonly float At(float x, float y) => C + X * x + Y * y;

    /// <summary>The field through three points (null when they are collinear).</summary>
    public static bool TryFit(float x0, float y0, float v0, float x1, float y1, float v1, float x2, float y2, float v2, float det, out Field f)
    {
        // Solve [x1-x0 y1-y0; x2-x0 y2-y0] [X; Y] = [v1-v0; v2-v0].
        float ax = x1 - x0, ay = y1 - y0, bx = x2 - x0, by = y2 - y0;
        float dv1 = v1 - v0, dv2 = v2 - v0;
        var X = (dv1 * by - dv2 * ay) / det;
        var Y = (ax * dv2 - bx * dv1) / det;
        f = new Field(v0 - X * x0 - Y * y0, X, Y);
        return float.IsFinite(X) && float.IsFinite(Y);
    }
}

/// <summary>
/// Consecutive, edge-sharing triangles of a mesh whose colours and texture coordinates follow one
/// affine field (a quad, a fan of one colour, a vertical gradient): filled as one polygon, its outline
/// being the triangles' edges that are not shared inside the region.
/// </summary>
internal sealed class MeshRegion
{
    /// <summary>Premultiplied colour (0..255) and texture coordinates (0..1).</summary>
    public Field R, G, B, A, U, V;
    /// <summary>Directed outline edges in local space: x0, y0, x1, y1 each.</summary>
    public float[] Edges = [];
    public int EdgeCount;
    /// <summary>Per outline edge: shared (reversed) with another region of the same mesh; null when none is.</summary>
    public bool[]? HardEdges;
    public float MinX, MinY, MaxX, MaxY;
    public bool ConstantColor;
}

/// <summary>The regions of a mesh, built once per mesh version (software raster path).</summary>
internal sealed class MeshPlan
{
    // Colours are compared in bytes (rounding of two vertices may add up), texture coordinates in fractions of the texture.
    private const float ColorSlack = 1.01f;
    private const float UvSlack = 1e-4f;

    public List<MeshRegion> Regions { get; } = new();
    public int VertexCount { get; private set; }
    public int TriangleCount { get; private set; }

    public static MeshPlan Build(UIMesh mesh)
    {
        var plan = new MeshPlan();
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        plan.VertexCount = verts.Count;
        plan.TriangleCount = idx.Count / 3;
        var builder = new RegionBuilder();
        for (var t = 0; t + 2 < idx.Count; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)verts.Count || (uint)b >= (uint)verts.Count || (uint)c >= (uint)verts.Count) continue;
            UIVertex va = verts[a], vb = verts[b], vc = verts[c];
            var det = Cross(va, vb, vc);
            if (MathF.Abs(det) < 1e-8f) continue; // covers no area
            if (!builder.TryAdd(va, vb, vc))
            {
                builder.Close(plan.Regions);
                if (!builder.Start(va, vb, vc)) continue;
            }
            builder.AddTriangle(va, vb, vc, det);
        }
        builder.Close(plan.Regions);
        MarkSharedEdges(plan.Regions);
        return plan;
    }

    /// <summary>
    /// Edges where two regions of the mesh meet (a sliced image's parts, a chart's fill and band) are
    /// drawn without edge coverage: two half-covered pixels over each other would let the background through.
    /// </summary>
    private static void MarkSharedEdges(List<MeshRegion> regions)
    {
        if (regions.Count < 2) return;
        var owner = new Dictionary<(float, float, float, float), int>();
        for (var r = 0; r < regions.Count; r++)
        {
            var e = regions[r].Edges;
            for (var i = 0; i < regions[r].EdgeCount; i++)
            {
                var key = (e[i * 4], e[i * 4 + 1], e[i * 4 + 2], e[i * 4 + 3]);
                owner[key] = owner.TryGetValue(key, out var o) && o != r ? -1 : r;
            }
        }
        for (var r = 0; r < regions.Count; r++)
        {
            var region = regions[r];
            var e = region.Edges;
            for (var i = 0; i < region.EdgeCount; i++)
            {
                if (!owner.TryGetValue((e[i * 4 + 2], e[i * 4 + 3], e[i * 4], e[i * 4 + 1]), out var o) || o == r) continue;
                (region.HardEdges ??= new bool[region.EdgeCount])[i] = true;
            }
        }
    }

    private static float Cross(in UIVertex a, in UIVertex b, in UIVertex c) =>
        (b.position.X - a.position.X) * (c.position.Y - a.position.Y) - (c.position.X - a.position.X) * (b.position.Y - a.position.Y);

    private sealed class RegionBuilder
    {
        // Regions stop growing here so that checking a new anchor triangle stays cheap.
        private const int MaxVertices = 1024;

        private MeshRegion? region;
        private readonly List<UIVertex> members = new();
        private UIVertex anchorA, anchorB, anchorC;
        private float anchorArea;
        private readonly List<(float x0, float y0, float x1, float y1)> edges = new();
        private readonly Dictionary<(float, float, float, float), int> open = new();

        private bool Fits(MeshRegion r, in UIVertex v)
        {
            float x = v.position.X, y = v.position.Y;
            return Near(r.R.At(x, y), Pm(v.color.r, v.color.a), ColorSlack) && Near(r.G.At(x, y), Pm(v.color.g, v.color.a), ColorSlack)
                && Near(r.B.At(x, y), Pm(v.color.b, v.color.a), ColorSlack) && Near(r.A.At(x, y), v.color.a, ColorSlack)
                && Near(r.U.At(x, y), v.uv0.X, UvSlack) && Near(r.V.At(x, y), v.uv0.Y, UvSlack);
        }

        private static bool Near(float a, float b, float slack) => MathF.Abs(a - b) <= slack;

        /// <summary>Colours are interpolated premultiplied (as the GPU path does): channel · alpha / 255.</summary>
        private static float Pm(byte channel, byte alpha) => channel * alpha / 255f;

        /// <summary>
        /// Whether the triangle shares the region's fields. The fields are fitted through the widest
        /// triangle of the region's vertices, so colours rounded to bytes on thin triangles do not
        /// tilt them; a wider anchor is re-checked against every member.
        /// </summary>
        public bool TryAdd(in UIVertex a, in UIVertex b, in UIVertex c)
        {
            if (region is null || members.Count + 3 > MaxVertices) return false;
            // Only a triangle sharing an edge with the region joins it: a connected patch has no overlaps,
            // so filling its outline once equals drawing its triangles one by one.
            if (!SharesEdge(a, b) && !SharesEdge(b, c) && !SharesEdge(c, a)) return false;
            UIVertex na = anchorA, nb = anchorB, nc = anchorC;
            var area = anchorArea;
            foreach (var v in (ReadOnlySpan<UIVertex>)[a, b, c]) Widen(v, ref na, ref nb, ref nc, ref area);
            if (area > anchorArea * 1.01f)
            {
                if (!Fit(na, nb, nc, out var candidate)) return false;
                foreach (var m in members) if (!Fits(candidate, m)) return false;
                if (!Fits(candidate, a) || !Fits(candidate, b) || !Fits(candidate, c)) return false;
                CopyFields(candidate, region);
                (anchorA, anchorB, anchorC, anchorArea) = (na, nb, nc, area);
                return true;
            }
            return Fits(region, a) && Fits(region, b) && Fits(region, c);
        }

        private bool SharesEdge(in UIVertex p, in UIVertex q) =>
            (open.TryGetValue((q.position.X, q.position.Y, p.position.X, p.position.Y), out var n) && n > 0)
            || (open.TryGetValue((p.position.X, p.position.Y, q.position.X, q.position.Y), out var m) && m > 0);

        private static void Widen(in UIVertex v, ref UIVertex a, ref UIVertex b, ref UIVertex c, ref float area)
        {
            float withA = MathF.Abs(Cross(v, b, c)), withB = MathF.Abs(Cross(a, v, c)), withC = MathF.Abs(Cross(a, b, v));
            if (withA > area && withA >= withB && withA >= withC) { a = v; area = withA; }
            else if (withB > area && withB >= withC) { b = v; area = withB; }
            else if (withC > area) { c = v; area = withC; }
        }

        private static bool Fit(in UIVertex a, in UIVertex b, in UIVertex c, out MeshRegion r)
        {
            float x0 = a.position.X, y0 = a.position.Y, x1 = b.position.X, y1 = b.position.Y, x2 = c.position.X, y2 = c.position.Y;
            var det = Cross(a, b, c);
            r = new MeshRegion();
            return MathF.Abs(det) >= 1e-8f
                & Field.TryFit(x0, y0, Pm(a.color.r, a.color.a), x1, y1, Pm(b.color.r, b.color.a), x2, y2, Pm(c.color.r, c.color.a), det, out r.R)
                & Field.TryFit(x0, y0, Pm(a.color.g, a.color.a), x1, y1, Pm(b.color.g, b.color.a), x2, y2, Pm(c.color.g, c.color.a), det, out r.G)
                & Field.TryFit(x0, y0, Pm(a.color.b, a.color.a), x1, y1, Pm(b.color.b, b.color.a), x2, y2, Pm(c.color.b, c.color.a), det, out r.B)
                & Field.TryFit(x0, y0, a.color.a, x1, y1, b.color.a, x2, y2, c.color.a, det, out r.A)
                & Field.TryFit(x0, y0, a.uv0.X, x1, y1, b.uv0.X, x2, y2, c.uv0.X, det, out r.U)
                & Field.TryFit(x0, y0, a.uv0.Y, x1, y1, b.uv0.Y, x2, y2, c.uv0.Y, det, out r.V);
        }

        private static void CopyFields(MeshRegion from, MeshRegion to)
        {
            to.R = from.R; to.G = from.G; to.B = from.B; to.A = from.A; to.U = from.U; to.V = from.V;
        }

        public bool Start(in UIVertex a, in UIVertex b, in UIVertex c)
        {
            if (!Fit(a, b, c, out var r)) return false;
            r.MinX = float.MaxValue; r.MinY = float.MaxValue; r.MaxX = float.MinValue; r.MaxY = float.MinValue;
            r.ConstantColor = a.color == b.color && b.color == c.color;
            region = r;
            (anchorA, anchorB, anchorC, anchorArea) = (a, b, c, MathF.Abs(Cross(a, b, c)));
            return true;
        }

        public void AddTriangle(in UIVertex a, in UIVertex b, in UIVertex c, float det)
        {
            var r = region!;
            members.Add(a); members.Add(b); members.Add(c);
            if (r.ConstantColor && (a.color != b.color || b.color != c.color)) r.ConstantColor = false;
            // All triangles counter-clockwise, so an edge shared inside the region appears once each way and cancels.
            if (det > 0) { Edge(a, b); Edge(b, c); Edge(c, a); }
            else { Edge(a, c); Edge(c, b); Edge(b, a); }
            foreach (var v in (ReadOnlySpan<UIVertex>)[a, b, c])
            {
                r.MinX = MathF.Min(r.MinX, v.position.X); r.MaxX = MathF.Max(r.MaxX, v.position.X);
                r.MinY = MathF.Min(r.MinY, v.position.Y); r.MaxY = MathF.Max(r.MaxY, v.position.Y);
            }
        }

        private void Edge(in UIVertex from, in UIVertex to)
        {
            var reverse = (to.position.X, to.position.Y, from.position.X, from.position.Y);
            if (open.TryGetValue(reverse, out var n) && n > 0)
            {
                open[reverse] = n - 1;
                return;
            }
            var key = (from.position.X, from.position.Y, to.position.X, to.position.Y);
            open[key] = open.TryGetValue(key, out var m) ? m + 1 : 1;
        }

        public void Close(List<MeshRegion> into)
        {
            if (region is null) return;
            edges.Clear();
            foreach (var ((x0, y0, x1, y1), count) in open)
                for (var i = 0; i < count; i++) edges.Add((x0, y0, x1, y1));
            var arr = new float[edges.Count * 4];
            for (var i = 0; i < edges.Count; i++)
            {
                arr[i * 4] = edges[i].x0; arr[i * 4 + 1] = edges[i].y0; arr[i * 4 + 2] = edges[i].x1; arr[i * 4 + 3] = edges[i].y1;
            }
            region.Edges = arr;
            region.EdgeCount = edges.Count;
            if (region.EdgeCount > 0) into.Add(region);
            region = null;
            open.Clear();
            members.Clear();
        }
    }
}
