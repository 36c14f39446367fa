using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Events;

/// <summary>
/// What the input phase makes of injected touches and mouse moves: the touch list (count, positions,
/// phases, this frame's deltas) that a pinch is read from, and the mouse axes.
/// </summary>
public sealed class TouchAndMouseStateTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private string Touches() =>
        string.Join(" | ", Enumerable.Range(0, Input.touchCount).Select(i =>
        {
            var t = Input.GetTouch(i);
            return $"{t.fingerId} {t.phase} {t.position.X},{t.position.Y} d{t.deltaPosition.X},{t.deltaPosition.Y}";
        }));

    [Fact]
    public void TwoFingersPinchWithPhasesAndPerFrameDeltas()
    {
        ui.Touch(0, new(200, 400), TouchPhase.Began);
        ui.Touch(1, new(300, 500), TouchPhase.Began);
        ui.Host.Step();
        Assert.Equal("0 Began 200,400 d0,0 | 1 Began 300,500 d0,0", Touches());

        // Two moves of one finger in a frame add up; the frame's delta is the whole way.
        ui.Touch(0, new(190, 390), TouchPhase.Moved);
        ui.Touch(0, new(180, 380), TouchPhase.Moved);
        ui.Touch(1, new(320, 520), TouchPhase.Moved);
        ui.Host.Step();
        Assert.Equal("0 Moved 180,380 d-20,-20 | 1 Moved 320,520 d20,20", Touches());

        // A frame without news: the fingers rest where they were, with no movement.
        ui.Host.Step();
        Assert.Equal("0 Stationary 180,380 d0,0 | 1 Stationary 320,520 d0,0", Touches());

        // A lifted finger is seen ended for one frame, then it is gone.
        ui.Touch(0, new(180, 380), TouchPhase.Ended);
        ui.Host.Step();
        Assert.Equal("0 Ended 180,380 d0,0 | 1 Stationary 320,520 d0,0", Touches());
        ui.Host.Step();
        Assert.Equal("1 Stationary 320,520 d0,0", Touches());

        // A move of a finger that never went down is not a touch.
        ui.Touch(5, new(10, 10), TouchPhase.Moved);
        ui.Host.Step();
        Assert.Equal(1, Input.touchCount);
    }

    [Fact]
    public void MouseAxesAreThisFramesMovementInPixels()
    {
        ui.MoveMouse(new(100, 100));
        ui.Host.Input.Enqueue(new InputEvent.MouseMove(new(110, 95)));
        ui.Host.Input.Enqueue(new InputEvent.MouseMove(new(130, 80)));
        ui.Host.Input.Enqueue(new InputEvent.Scroll(new(0, 2)));
        ui.Host.Step();
        Assert.Equal((30f, -20f, 2f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"), Input.GetAxis("Mouse ScrollWheel")));
        Assert.Equal(new Vector2(130, 80), Input.mousePosition);

        ui.Host.Step();
        Assert.Equal((0f, 0f, 0f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"), Input.GetAxis("Mouse ScrollWheel")));
    }
}
