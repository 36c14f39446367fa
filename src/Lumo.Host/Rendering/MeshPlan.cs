using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    /// <summary>
    /// Per outline edge: where the region meets another region of the mesh, lying against its edge
    /// running the other way; null when no edge does.
    /// </summary>
    public bool[]? HardEdges;
    /// <summary>Per shared edge, the shared upright and level edges its ends touch (<see cref="MeshPlan.HardUprightEnd"/>); set with <see cref="HardEdges"/>.</summary>
    public byte[]? HardEnds;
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

    private int shapeHash;
    private bool hashed;

    /// <summary>The box of the regions in local space; false when there are none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Bounds(out float minX, out float minY, out float maxX, out float maxY)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        foreach (var r in Regions)
        {
            minX = MathF.Min(minX, r.MinX); minY = MathF.Min(minY, r.MinY);
            maxX = MathF.Max(maxX, r.MaxX); maxY = MathF.Max(maxY, r.MaxY);
        }
        return Regions.Count > 0 && minX < maxX && minY < maxY;
    }

    /// <summary>A hash of what the regions draw (a rebuilt mesh with the same vertices hashes the same).</summary>
    public int ShapeHash
    {
        get
        {
            if (hashed) return shapeHash;
            var h = new HashCode();
            foreach (var r in Regions)
            {
                foreach (var f in (ReadOnlySpan<Field>)[r.R, r.G, r.B, r.A, r.U, r.V]) h.Add(HashCode.Combine(f.C, f.X, f.Y));
                for (var i = 0; i < r.EdgeCount * 4; i++) h.Add(r.Edges[i]);
            }
            (shapeHash, hashed) = (h.ToHashCode(), true);
            return shapeHash;
        }
    }

    /// <summary>True when both draw the same: the same regions with the same fields, outlines and shared edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool SameShape(MeshPlan other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (Regions.Count != other.Regions.Count || ShapeHash != other.ShapeHash) return false;
        for (var k = 0; k < Regions.Count; k++)
        {
            MeshRegion a = Regions[k], b = other.Regions[k];
            if (!Same(a.R, b.R) || !Same(a.G, b.G) || !Same(a.B, b.B) || !Same(a.A, b.A) || !Same(a.U, b.U) || !Same(a.V, b.V)) return false;
            if (a.EdgeCount != b.EdgeCount || a.ConstantColor != b.ConstantColor) return false;
            if (!a.Edges.AsSpan(0, a.EdgeCount * 4).SequenceEqual(b.Edges.AsSpan(0, b.EdgeCount * 4))) return false;
            if (a.HardEdges is null != b.HardEdges is null || a.HardEdges is not null && !a.HardEdges.AsSpan().SequenceEqual(b.HardEdges)) return false;
            if (a.HardEnds is null != b.HardEnds is null || a.HardEnds is not null && !a.HardEnds.AsSpan().SequenceEqual(b.HardEnds)) return false;
        }
        return true;
    }

    private static bool Same(Field a, Field b) => a.C.Equals(b.C) && a.X.Equals(b.X) && a.Y.Equals(b.Y);

    // Compiled optimised from the first call, as the rest of a frame's work is (see FrameRenderer.DrawFrameNow).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    // Scratch of the plan builds on this thread: capacity only, cleared before each use.
    [ThreadStatic] private static Dictionary<EdgeKey, int>? edgeOwners;
    [ThreadStatic] private static Dictionary<long, int>? lineWays;
    [ThreadStatic] private static List<LineEdge>? lineEdges;
    [ThreadStatic] private static LineEdge[]? lineOrder;
    [ThreadStatic] private static int[]? lineStarts;
    [ThreadStatic] private static Dictionary<long, byte>? hardEndKinds;

    /// <summary>A directed edge as a key: its ends as <see cref="Point"/>s.</summary>
    private readonly record struct EdgeKey(long From, long To);

    /// <summary>A point as a key (−0 and 0 alike, as the floats compare).</summary>
    private static long Point(float x, float y) => (long)BitConverter.SingleToUInt32Bits(x + 0f) << 32 | BitConverter.SingleToUInt32Bits(y + 0f);

    /// <summary>
    /// Edges where two regions of the mesh meet (a sliced image's parts, a chart's fill and band) are
    /// drawn without edge coverage: two half-covered pixels over each other would let the background through.
    /// They meet edge to edge, or along one line with the ends elsewhere (a wide part on several narrow ones).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MarkSharedEdges(List<MeshRegion> regions)
    {
        if (regions.Count < 2) return;
        var owner = edgeOwners ??= new();
        var ways = lineWays ??= new();
        owner.Clear();
        ways.Clear();
        for (var r = 0; r < regions.Count; r++)
        {
            var e = regions[r].Edges;
            for (var i = 0; i < regions[r].EdgeCount; i++)
            {
                float x0 = e[i * 4], y0 = e[i * 4 + 1], x1 = e[i * 4 + 2], y1 = e[i * 4 + 3];
                ref var o = ref CollectionsMarshal.GetValueRefOrAddDefault(owner, new EdgeKey(Point(x0, y0), Point(x1, y1)), out var exists);
                o = exists && o != r ? -1 : r;
                if (OnLine(x0, y0, x1, y1, out var line, out var forward))
                    CollectionsMarshal.GetValueRefOrAddDefault(ways, line, out _) |= forward ? 1 : 2;
            }
        }
        // Upright and level edges met by no edge end to end, on lines holding edges running each way
        // (a row of glyphs' bottoms all run one way): candidates for meeting in part, numbered by line.
        var onLines = lineEdges ??= new();
        onLines.Clear();
        var lineCount = 0;
        for (var r = 0; r < regions.Count; r++)
        {
            var region = regions[r];
            var e = region.Edges;
            for (var i = 0; i < region.EdgeCount; i++)
            {
                float x0 = e[i * 4], y0 = e[i * 4 + 1], x1 = e[i * 4 + 2], y1 = e[i * 4 + 3];
                if (owner.TryGetValue(new EdgeKey(Point(x1, y1), Point(x0, y0)), out var o) && o != r)
                {
                    (region.HardEdges ??= new bool[region.EdgeCount])[i] = true;
                    continue;
                }
                if (!OnLine(x0, y0, x1, y1, out var line, out _)) continue;
                ref var way = ref CollectionsMarshal.GetValueRefOrNullRef(ways, line);
                if ((way & 3) != 3) continue;
                if (way >> 2 == 0) way |= ++lineCount << 2;
                var id = (way >> 2) - 1;
                onLines.Add(x0 == x1 ? new LineEdge(id, true, x0, y0, y1, r, i) : new LineEdge(id, false, y0, x0, x1, r, i));
            }
        }
        if (onLines.Count > 1) SplitAlongLines(regions, onLines, lineCount);
        if (regions.Exists(r => r.HardEdges is not null)) MarkHardEnds(regions);
    }

    /// <summary>Whether the edge is upright or level; its line as a key (which, and where) and its way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool OnLine(float x0, float y0, float x1, float y1, out long line, out bool forward)
    {
        if (x0 == x1 && y0 != y1) { line = 1L << 32 | BitConverter.SingleToUInt32Bits(x0 + 0f); forward = y1 > y0; return true; }
        if (y0 == y1 && x0 != x1) { line = BitConverter.SingleToUInt32Bits(y0 + 0f); forward = x1 > x0; return true; }
        line = 0;
        forward = false;
        return false;
    }

    /// <summary>An upright (x = At) or level (y = At) outline edge of a region, from one position along its line to another.</summary>
    private readonly record struct LineEdge(int Line, bool Upright, float At, float From, float To, int Region, int Edge)
    {
        public bool Forward => To > From;
        public float Lo => MathF.Min(From, To);
        public float Hi => MathF.Max(From, To);
    }

    [ThreadStatic] private static List<float>? linePoints;
    [ThreadStatic] private static int[]? forwardCount, backwardCount;

    /// <summary>
    /// Per line, the stretches where edges run both ways are where regions meet: each edge there is
    /// shared, cut into pieces where it runs partly along such a stretch and partly not.
    /// </summary>
    private static void SplitAlongLines(List<MeshRegion> regions, List<LineEdge> onLines, int lineCount)
    {
        // The edges in order of their lines (counted out: there are as many lines as a few edges each).
        var starts = lineStarts is { } ls && ls.Length >= lineCount + 1 ? ls : lineStarts = new int[Math.Max(lineCount + 1, 64)];
        Array.Clear(starts, 0, lineCount + 1);
        foreach (var edge in onLines) starts[edge.Line + 1]++;
        for (var l = 1; l <= lineCount; l++) starts[l] += starts[l - 1];
        var all = lineOrder is { } lo && lo.Length >= onLines.Count ? lo : lineOrder = new LineEdge[Math.Max(onLines.Count, 64)];
        foreach (var edge in onLines) all[starts[edge.Line]++] = edge;
        var points = linePoints ??= new();
        var pieces = linePieces ??= new();
        pieces.Clear();
        var heads = regionPieces is { } rp && rp.Length >= regions.Count ? rp : regionPieces = new int[Math.Max(regions.Count, 64)];
        new Span<int>(heads, 0, regions.Count).Fill(-1);
        for (int l = 0, start = 0; l < lineCount; l++)
        {
            // starts[l] is now where line l ends.
            var line = new ReadOnlySpan<LineEdge>(all, start, starts[l] - start);
            start = starts[l];
            if (line.Length < 2) continue;

            // The line's stretches between edge ends, and how many edges run each way along each.
            points.Clear();
            foreach (var edge in line) { points.Add(edge.From); points.Add(edge.To); }
            var at = CollectionsMarshal.AsSpan(points);
            at.Sort();
            var m = 1;
            for (var k = 1; k < at.Length; k++) if (at[k] != at[m - 1]) at[m++] = at[k];
            at = at[..m];
            var ahead = forwardCount is { } fc && fc.Length >= m ? fc : forwardCount = new int[Math.Max(m, 64)];
            var back = backwardCount is { } bc && bc.Length >= m ? bc : backwardCount = new int[ahead.Length];
            Array.Clear(ahead, 0, m);
            Array.Clear(back, 0, m);
            foreach (var edge in line)
            {
                var counts = edge.Forward ? ahead : back;
                counts[at.BinarySearch(edge.Lo)]++;
                counts[at.BinarySearch(edge.Hi)]--;
            }
            var any = false;
            for (var k = 0; k + 1 < m; k++)
            {
                if (k > 0) { ahead[k] += ahead[k - 1]; back[k] += back[k - 1]; }
                any |= ahead[k] > 0 && back[k] > 0;
            }
            if (!any) continue;

            foreach (var edge in line)
            {
                int first = at.BinarySearch(edge.Lo), last = at.BinarySearch(edge.Hi) - 1;
                var firstShared = Shared(ahead, back, first);
                var alike = true;
                for (var k = first + 1; k <= last && alike; k++) alike = Shared(ahead, back, k) == firstShared;
                if (alike)
                {
                    if (firstShared) (regions[edge.Region].HardEdges ??= new bool[regions[edge.Region].EdgeCount])[edge.Edge] = true;
                    continue;
                }
                // Along the edge's own way; neighbouring stretches alike in being shared stay one piece.
                int step = edge.Forward ? 1 : -1, k0 = edge.Forward ? first : last, k1 = edge.Forward ? last + 1 : first - 1;
                var from = edge.From;
                var hard = Shared(ahead, back, k0);
                for (var k = k0 + step; k != k1; k += step)
                {
                    var next = Shared(ahead, back, k);
                    if (next == hard) continue;
                    var cut = edge.Forward ? at[k] : at[k + 1];
                    AddPiece(pieces, heads, edge, from, cut, hard);
                    from = cut;
                    hard = next;
                }
                AddPiece(pieces, heads, edge, from, edge.To, hard);
            }
        }
        if (pieces.Count == 0) return;
        for (var r = 0; r < regions.Count; r++)
            if (heads[r] >= 0) Rebuild(regions[r], pieces, heads[r]);
    }

    [ThreadStatic] private static List<Piece>? linePieces;
    [ThreadStatic] private static int[]? regionPieces; // per region, its last piece (each piece links to the one before)

    private static void AddPiece(List<Piece> pieces, int[] heads, in LineEdge edge, float from, float to, bool hard)
    {
        pieces.Add(new Piece(edge.Edge, edge.Upright, edge.At, from, to, hard, heads[edge.Region]));
        heads[edge.Region] = pieces.Count - 1;
    }

    /// <summary>Whether edges run both ways along stretch k of a line.</summary>
    private static bool Shared(int[] ahead, int[] back, int k) => ahead[k] > 0 && back[k] > 0;

    /// <summary>A piece of an upright (x = at) or level (y = at) outline edge, from one position along it to another.</summary>
    private readonly record struct Piece(int Edge, bool Upright, float At, float From, float To, bool Hard, int Before);

    /// <summary>The region's outline with its cut edges replaced by their pieces (a chain through the list from its last).</summary>
    private static void Rebuild(MeshRegion region, List<Piece> pieces, int last)
    {
        int cutCount = 0, pieceCount = 0;
        for (var p = last; p >= 0; p = pieces[p].Before)
        {
            pieceCount++;
            // An edge's pieces follow one another in the chain.
            if (pieces[p].Before < 0 || pieces[pieces[p].Before].Edge != pieces[p].Edge) cutCount++;
        }
        var e = region.Edges;
        var count = region.EdgeCount - cutCount + pieceCount;
        var edges = new float[count * 4];
        var hard = new bool[count];
        var n = 0;
        for (var i = 0; i < region.EdgeCount; i++)
        {
            var cut = false;
            for (var p = last; p >= 0 && !cut; p = pieces[p].Before) cut = pieces[p].Edge == i;
            if (cut) continue;
            Array.Copy(e, i * 4, edges, n * 4, 4);
            hard[n++] = region.HardEdges?[i] ?? false;
        }
        for (var p = last; p >= 0; p = pieces[p].Before)
        {
            var piece = pieces[p];
            if (piece.Upright) { edges[n * 4] = piece.At; edges[n * 4 + 1] = piece.From; edges[n * 4 + 2] = piece.At; edges[n * 4 + 3] = piece.To; }
            else { edges[n * 4] = piece.From; edges[n * 4 + 1] = piece.At; edges[n * 4 + 2] = piece.To; edges[n * 4 + 3] = piece.At; }
            hard[n++] = piece.Hard;
        }
        region.Edges = edges;
        region.EdgeCount = count;
        region.HardEdges = hard;
    }

    /// <summary>
    /// For each shared edge, whether a shared upright or level edge (of any region) ends where it
    /// starts and where it ends: the raster moves shared edges' ends to pixel rows, and the short step
    /// back to where an end was switches at a pixel boundary when it lies along a shared upright edge.
    /// </summary>
    private static void MarkHardEnds(List<MeshRegion> regions)
    {
        var at = hardEndKinds ??= new();
        at.Clear();
        static ref byte Kinds(Dictionary<long, byte> at, float x, float y) => ref CollectionsMarshal.GetValueRefOrAddDefault(at, Point(x, y), out _);
        foreach (var region in regions)
        {
            if (region.HardEdges is not { } hard) continue;
            var e = region.Edges;
            for (var i = 0; i < region.EdgeCount; i++)
            {
                if (!hard[i]) continue;
                float x0 = e[i * 4], y0 = e[i * 4 + 1], x1 = e[i * 4 + 2], y1 = e[i * 4 + 3];
                var kind = x0 == x1 ? HardUprightEnd : y0 == y1 ? HardLevelEnd : (byte)0;
                if (kind == 0) continue;
                Kinds(at, x0, y0) |= kind;
                Kinds(at, x1, y1) |= kind;
            }
        }
        foreach (var region in regions)
        {
            if (region.HardEdges is not { } hard) continue;
            var e = region.Edges;
            var ends = new byte[region.EdgeCount];
            for (var i = 0; i < region.EdgeCount; i++)
            {
                if (!hard[i]) continue;
                var start = at.GetValueOrDefault(Point(e[i * 4], e[i * 4 + 1]));
                var end = at.GetValueOrDefault(Point(e[i * 4 + 2], e[i * 4 + 3]));
                ends[i] = (byte)(start | end << 2);
            }
            region.HardEnds = ends;
        }
    }

    /// <summary>What a shared edge's end touches, in <see cref="MeshRegion.HardEnds"/> (the start's bits, the end's shifted by two).</summary>
    public const byte HardUprightEnd = 1, HardLevelEnd = 2;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool SharesEdge(in UIVertex p, in UIVertex q) =>
            (open.TryGetValue((q.position.X, q.position.Y, p.position.X, p.position.Y), out var n) && n > 0)
            || (open.TryGetValue((p.position.X, p.position.Y, q.position.X, q.position.Y), out var m) && m > 0);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static void Widen(in UIVertex v, ref UIVertex a, ref UIVertex b, ref UIVertex c, ref float area)
        {
            float withA = MathF.Abs(Cross(v, b, c)), withB = MathF.Abs(Cross(a, v, c)), withC = MathF.Abs(Cross(a, b, v));
            if (withA > area && withA >= withB && withA >= withC) { a = v; area = withA; }
            else if (withB > area && withB >= withC) { b = v; area = withB; }
            else if (withC > area) { c = v; area = withC; }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Start(in UIVertex a, in UIVertex b, in UIVertex c)
        {
            if (!Fit(a, b, c, out var r)) return false;
            r.MinX = float.MaxValue; r.MinY = float.MaxValue; r.MaxX = float.MinValue; r.MaxY = float.MinValue;
            r.ConstantColor = a.color == b.color && b.color == c.color;
            region = r;
            (anchorA, anchorB, anchorC, anchorArea) = (a, b, c, MathF.Abs(Cross(a, b, c)));
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
