using System.Numerics;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>A wheel of ten 60-tall items in a view 300 tall; the adsorb line is the view's middle.</summary>
public sealed class LoopScrollTests : IDisposable
{
    private readonly WidgetScene scene = new();
    private readonly ScrollRectLoop wheel;
    private readonly RectTransform content;
    private readonly List<string> ends = new();
    private readonly List<(string item, bool toEnd)> rotations = new();

    public LoopScrollTests()
    {
        var (view, _, c) = scene.View(new Vector2(200, 300), new Vector2(200, 600), new Vector2(0.5f, 1));
        content = c;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.sizeDelta = new Vector2(0, 600);
        WidgetScene.Items(content, 10, new Vector2(200, 60), horizontal: false);
        wheel = view.gameObject.AddComponent<ScrollRectLoop>();
        wheel.content = content;
        wheel.horizontal = false;
        wheel.movementType = ScrollRect.MovementType.Unrestricted;
        wheel.valueChangeEndAction = (item, _) => ends.Add(item.name);
        wheel.itemChangeAction = (item, toEnd) => rotations.Add((item.name, toEnd));
        scene.Step(120);
        rotations.Clear();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>A child's height above the view's middle.</summary>
    private float Above(RectTransform child) => wheel.viewRect.InverseTransformPoint(child.position).Y;

    [Fact]
    public void MeasuringFindsThePitchAndTheRotationLimits()
    {
        Assert.Equal(60, wheel._oneHeight, 3);
        Assert.Equal(210, wheel._minPos, 3);
        Assert.Equal(390, wheel._maxPos, 3);
        Assert.NotNull(wheel.centerItem);
        Assert.InRange(MathF.Abs(Above(wheel.centerItem!)), 0, 2);
    }

    [Fact]
    public void ASlowReleasePushesAt599ThenApproachesAt600AndAlignsWithinTwoUnits()
    {
        var centreItem = wheel.centerItem!;
        content.localPosition -= new Vector3(0, 20, 0); // the centre item now lies 20 below the line, the next 40 above
        scene.Step();
        ends.Clear();

        WidgetScene.End(wheel);
        Assert.Equal(599, wheel.velocity.Y);
        var decay = MathF.Pow(wheel.decelerationRate, 1 / 64f);
        scene.Step();
        Assert.Equal(600 * decay, wheel.velocity.Y, 1);

        scene.Step(30);
        Assert.Equal(Vector2.Zero, wheel.velocity);
        Assert.InRange(MathF.Abs(Above(centreItem)), 0, 2);
        Assert.Same(centreItem, wheel.centerItem);
        Assert.Empty(ends); // it came to rest on the item reported before
    }

    [Fact]
    public void AFastFlingRotatesWhileCoastingThenSnapsOntoAnItem()
    {
        wheel.velocity = new Vector2(0, 3000);
        WidgetScene.End(wheel);
        scene.Step(200);

        Assert.NotEmpty(rotations);
        Assert.All(rotations, r => Assert.True(r.toEnd)); // moving up: first children go to the end
        Assert.Equal(Vector2.Zero, wheel.velocity);
        Assert.InRange(MathF.Abs(Above(wheel.centerItem!)), 0, 2);
        Assert.InRange(content.localPosition.Y, wheel._minPos, wheel._maxPos);
        Assert.Single(ends);
    }

    [Fact]
    public void DraggingPastTheLowLimitMovesTheLastItemToTheFrontWithoutAJumpUnderTheFinger()
    {
        var held = wheel.centerItem!;
        var last = content.GetChild(9);
        var finger = new Vector2(270, 480);
        scene.Press(finger);
        // The movement that starts the drag is where the hold begins.
        finger.Y -= 1;
        scene.Move(finger);
        var start = Above(held);
        var moved = 0f;
        var speeds = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            finger.Y -= 10;
            moved += 10;
            scene.Move(finger);
            speeds.Add(wheel.velocity.Y);
            Assert.Equal(start - moved, Above(held), 1);
        }

        // 120 units down from the low limit: two items came from the end to the front, the last one first.
        Assert.Equal((last.name, false), rotations[0]);
        Assert.Equal(2, rotations.Count);
        Assert.Same(last, content.GetChild(1));
        // The rotation's jump of one pitch is not taken as speed.
        Assert.All(speeds, v => Assert.InRange(v, -700, 0));
    }

    [Fact]
    public void SetCenterBringsAChildToTheLineAndReportsIt()
    {
        var target = content.GetChild(6);
        ends.Clear();

        wheel.SetCenter(6);
        scene.Step(60);

        Assert.InRange(MathF.Abs(Above(target)), 0, 2);
        Assert.Equal([target.name], ends);
    }
}
