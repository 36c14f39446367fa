/*
 * Checks the meshes and child objects that RadarChart and BrokenLineDiagram produce from their
 * values. Mesh tests set a chart up, call Rebuild directly and compare vertices and indices,
 * without waiting for a frame. The line chart also makes ticks and selectable columns, which
 * appear only after the scene has been stepped. Vertex positions are relative to the pivot of the
 * chart's rectangle, so the helpers choose sizes and pivots that give round numbers.
 */
using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI.Widgets;

public sealed class ChartTests : IDisposable
{
    private readonly AppScene scene = new();
    private readonly SceneObject canvas;

    public ChartTests()
    {
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => scene.Dispose();

    private T Add<T>(string name, Vector2 size, Vector2 pivot) where T : Component, new()
    {
        var go = AppScene.Make(name, canvas);
        go.transform.sizeDelta = size;
        go.transform.pivot = pivot;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The 200 x 200 rectangle gives spokes of length 100 at full ratio. SideCount is set before
    /// Init, which prepares the chart for that number.
    /// </summary>
    private RadarChart Radar(int sides, Vector2 pivot)
    {
        var chart = Add<RadarChart>("radar", new Vector2(200, 200), pivot);
        chart.SideCount = sides;
        chart.Init();
        return chart;
    }

    /// <summary>
    /// Compares by distance with a tolerance of a thousandth, since the corners come from sines and
    /// cosines.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void FourSpokesAtFullRatioLieOnTheAxes()
    {
        var chart = Radar(4, new Vector2(0.5f, 0.5f));
        chart.Rebuild();
        var v = chart.Mesh.Vertices;
        Assert.Equal(5, v.Count);
        Near(Vector3.Zero, v[0].position);
        Near(new Vector3(100, 0, 0), v[1].position);
        Near(new Vector3(0, 100, 0), v[2].position);
        Near(new Vector3(-100, 0, 0), v[3].position);
        Near(new Vector3(0, -100, 0), v[4].position);
        // A fan around vertex 0, with the corners running anticlockwise from the right. The last
        // triangle returns to corner 1 to close the shape.
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 1], chart.Mesh.Indices);

        // With the pivot at the lower left corner, the centre of the 200 x 200 rectangle lies at
        // (100, 100).
        var offCentre = Radar(4, Vector2.Zero);
        offCentre.Rebuild();
        Near(new Vector3(100, 100, 0), offCentre.Mesh.Vertices[0].position);
    }

    [Fact]
    public void RatiosTakeTheCommonEntriesAtLeastAThousandthAndMoveTheMarkers()
    {
        var chart = Radar(4, new Vector2(0.5f, 0.5f));
        var marker = AppScene.Make("marker", canvas);
        chart.pointItem = marker;
        var raised = 0;
        chart.OnRatioValueChanged = () => raised++;
        chart.SetRatioList([0.5f, 0]);
        // Two entries replace the first two of four ratios: 0 is raised to 0.001 and the rest stay
        // at 1. With six entries, as below, the last two are ignored.
        Assert.Equal([0.5f, 0.001f, 1, 1], chart.GetRatioList());
        chart.SetRatioList([1, 1, 1, 1, 0.2f, 0.3f]);
        Assert.Equal(4, chart.GetRatioList().Count);
        Assert.Equal(2, raised);
        Assert.Equal(4, chart.points.Count);
        // One marker is made per spoke from pointItem. Marker 1 sits on the upward spoke, which is
        // back at full ratio after the second call.
        Near(new Vector3(0, 100, 0), chart.points[1].transform.localPosition);
    }

    [Fact]
    public void SpokeCountBelowThreeIsStoredAsThree()
    {
        var chart = Add<RadarChart>("radar", new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        chart.SideCount = 2;
        // Both the property and the stored value must be 3, so the limit is applied on writing and
        // not just on reading.
        Assert.Equal(3, chart.SideCount);
        Assert.Equal(3, chart.StoredSideCount);
    }

    [Fact]
    public void TheBandIsAMitredRingOutsideThePolygonAndItsIndicesStartAfterTheCorners()
    {
        var chart = Radar(4, new Vector2(0.5f, 0.5f));
        chart.ShowInner = false;
        chart.ShowOutline = true;
        chart.Outline = new RadarChart.OutlineData { width = 10, color = Color.red };
        chart.Rebuild();
        var v = chart.Mesh.Vertices;
        // The centre and four corners stay in the mesh although the inner area is hidden, followed
        // by an inner and an outer band vertex for each corner. No triangle uses the first five,
        // so the lowest index is 5.
        Assert.Equal(5 + 8, v.Count);
        Assert.Equal(5, chart.Mesh.Indices.Min());
        // The outer corner of the right spoke: both edges moved out by 10 meet on the x axis at 100 + 10·√2.
        Near(new Vector3(100 + 10 * MathF.Sqrt(2), 0, 0), v[6].position);
        Assert.Equal((Color32)Color.red, v[6].color);
    }

    [Fact]
    public void ACornerInLineWithItsNeighboursMovesOutAlongTheEdgeNormal()
    {
        // Six spokes with ratios making corner 1 sit on the line of corners 0 and 2.
        var chart = Radar(6, new Vector2(0.5f, 0.5f));
        var c0 = new Vector2(100, 0);
        var c2 = new Vector2(100 * MathF.Cos(2 * MathF.PI / 3), 100 * MathF.Sin(2 * MathF.PI / 3));
        var mid = (c0 + c2) / 2;
        // c0 is (100, 0) and c2 is (-50, 86.6), so their midpoint is (25, 43.3), 50 from the
        // centre and in the direction of spoke 1. A ratio of 0.5 therefore puts corner 1 on the
        // straight line between them. The two edges are then parallel and have no single crossing
        // point to use as a mitre.
        chart.SetRatioList([1, mid.Length() / 100, 1, 1, 1, 1]);
        chart.ShowOutline = true;
        chart.Rebuild();
        foreach (var v in chart.Mesh.Vertices)
            Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.position.Y));
        var corner = chart.Mesh.Vertices[2].position;
        // Skips the centre and six corners, then takes the second vertex of corner 1's pair, which
        // is the outer one: 7 + 2 + 1 = 10.
        var outer = chart.Mesh.Vertices[7 + 2 * 1 + 1].position;
        var along = Vector2.Normalize(new Vector2(corner.X, corner.Y) - c0);
        // The corners run anticlockwise, so turning the edge direction clockwise points out of the
        // polygon. The factor 4 below is the band's width when Outline is not set.
        var normal = new Vector2(along.Y, -along.X);
        Near(corner + new Vector3(normal * 4, 0), outer);
    }

    /// <summary>
    /// Builds a diagram whose area is 200 x 100 with its pivot at the lower left. The axis from 0
    /// to 10 makes one value unit 10 pixels high. The tick and column templates sit under the root,
    /// apart from the parents that receive the copies.
    /// </summary>
    private BrokenLineDiagram LineChart()
    {
        var root = AppScene.Make("chart", canvas);
        var diagram = root.AddComponent<BrokenLineDiagram>();
        var area = AppScene.Make("area", root);
        area.transform.anchorMin = area.transform.anchorMax = Vector2.Zero;
        area.transform.pivot = Vector2.Zero;
        area.transform.sizeDelta = new Vector2(200, 100);
        diagram.lineImg = area.AddComponent<BrokenLineImage>();
        diagram.axisYMin = 0;
        diagram.axisYMax = 10;
        diagram.bottomLineParent = AppScene.Make("ticks", root);
        diagram.SelectLineParent = AppScene.Make("columns", root);
        diagram.bottomLine = AppScene.Make("tick", root);
        var column = AppScene.Make("column", root);
        column.transform.sizeDelta = new Vector2(10, 100);
        column.AddComponent<Toggle>();
        diagram.selectLine = column.AddComponent<BrokenLineSelectItem>();
        diagram.isShowTip = true;
        return diagram;
    }

    [Fact]
    public void ValuesBecomeAnAreaOverTheBottomEdgeWithTicksAndColumnsAFrameLater()
    {
        var d = LineChart();
        d.CreateDiagram([2, 5, 3]);
        d.lineImg!.Rebuild();
        var v = d.lineImg.Mesh.Vertices;
        Assert.Equal(6, v.Count);
        // Three values are spread 100 apart over the width, so 2, 5 and 3 become (0, 20), (100,
        // 50) and (200, 30). Vertex 5 is the point on the bottom edge below the middle value.
        Near(new Vector3(0, 20, 0), v[1].position);
        Near(new Vector3(100, 50, 0), v[2].position);
        Near(new Vector3(200, 30, 0), v[3].position);
        Near(new Vector3(100, 0, 0), v[5].position);
        Assert.Equal(4 * 3, d.lineImg.Mesh.Indices.Count);
        Assert.Empty(d.list);

        scene.Step(2);
        Assert.Equal([0f, 100f, 200f], d.list.Select(t => t.transform.anchoredPosition.X));
        Assert.Equal(3, d.listLine.Count);
        Assert.All(d.listLine, c => Assert.Equal(100, c.rectTransform.sizeDelta.X));
        // The last column starts out selected. Its yScale of 30 comes from the last value, 3 on
        // the axis from 0 to 10.
        Assert.Equal([false, false, true], d.listLine.Select(c => c.GetComponent<Toggle>()!.isOn));
        Assert.Equal(30, d.listLine[2].yScale, 3);
    }

    [Fact]
    public void TheBandRisesByItsSizeInValueUnitsAndKeepsItsBottomCorners()
    {
        var d = LineChart();
        d.outlineSize = 0.5f;
        d.CreateDiagram([2, 5, 3]);
        var band = d.outLine!;
        band.Rebuild();
        var v = band.Mesh.Vertices;
        Near(Vector3.Zero, v[0].position);
        // 0.5 value units are 5 pixels, which lifts the middle point from 50 to 55. The corners on
        // the bottom edge stay at height 0.
        Near(new Vector3(100, 55, 0), v[2].position);
        Near(new Vector3(200, 0, 0), v[4].position);
        // First among its siblings, so it is drawn before them and the area covers all but the
        // rim.
        Assert.Equal(0, band.transform.GetSiblingIndex());
    }

    /// <summary>
    /// Two values give a quad of two triangles. One value gives three vertices and no triangle, and
    /// has no spacing to divide the width by, so the finite checks guard against a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 6)]
    [InlineData(1, 3, 0)]
    public void ShortSeriesDrawAQuadOrNothingAndStayFinite(int count, int vertices, int indices)
    {
        var d = LineChart();
        d.CreateDiagram(Enumerable.Repeat(4f, count).ToList());
        d.lineImg!.Rebuild();
        Assert.Equal(vertices, d.lineImg.Mesh.Vertices.Count);
        Assert.Equal(indices, d.lineImg.Mesh.Indices.Count);
        Assert.All(d.lineImg.Mesh.Vertices, v => Assert.True(float.IsFinite(v.position.X)));
        scene.Step(2);
        Assert.All(d.list, t => Assert.True(float.IsFinite(t.transform.anchoredPosition.X)));
        if (count == 1) Assert.Equal(0, d.list[0].transform.anchoredPosition.X);
    }

    [Fact]
    public void RebuildingWithAShorterSeriesLeavesNoStaleTicksOrColumns()
    {
        var d = LineChart();
        d.CreateDiagram([1, 2, 3, 4]);
        scene.Step(2);
        // The first ticks and columns already exist here, so the second call has to remove four of
        // each before its own two are counted.
        d.CreateDiagram([1, 2]);
        scene.Step(2);
        Assert.Equal(2, d.bottomLineParent!.transform.childCount);
        Assert.Equal(2, d.SelectLineParent!.transform.childCount);
    }
}
