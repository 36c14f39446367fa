/*
 * Opens the demo node, lets it run for half a second, checks the data held by its radar and week
 * charts, then compares the whole picture with a golden.
 */
using Lumo.App.UI;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>The drawing toolkit's demo node from its bundle: every chart, shape and effect, against a golden.</summary>
public sealed class ShapesDemoTests : IDisposable
{
    private readonly ScreenScene scene = new(render: true);

    public void Dispose() => scene.Dispose();

    [Fact]
    public void TheDemoNodeDrawsItsChartsShapesAndEffects()
    {
        var node = NodeManager.OpenNode<ShapesDemoNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.5);

        // Checking the data first separates a chart fed wrong values from one drawn wrongly.
        Assert.Equal(ShapesDemoNode.Abilities, node.radar!.GetRatioList());
        Assert.Equal(6, node.radar.points.Count);
        Assert.Equal(ShapesDemoNode.Moods.Length, node.week!.listLine.Count);
        Assert.NotNull(node.week.outLine);
        GoldenImage.AssertMatches(scene.Picture(), "shapes-demo", tolerance: 8, maxDifferingShare: 0.001);
    }
}
