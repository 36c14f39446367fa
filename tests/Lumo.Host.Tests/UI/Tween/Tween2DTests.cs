/*
 * Checks Tween2D by stepping a headless host and reading the value field, which the getter and
 * setter passed by Start both use. Tweens advance as StepFrames runs, 60 frames to a second of
 * unscaled time, so a test decides exactly how far one has come. The last test checks the easing
 * formulas without a host clock.
 */
using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.UI.Tween;

public sealed class Tween2DTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private Vector2 value;

    public void Dispose() => host.Dispose();

    private Tween2D Start(Vector2 to, float duration, Ease ease) => Tween2D.To(() => value, v => value = v, to, duration, ease);

    [Fact]
    public void MovesOnTheScaledClockAndEndsExactlyOnTheTarget()
    {
        value = new Vector2(10, 0);
        var done = 0;
        var t = Start(new Vector2(20, 40), 1f, Ease.Linear).OnComplete(() => done++);
        // Half way from (10, 0) to (20, 40) is (15, 20).
        host.StepFrames(30); // half a second
        Assert.Equal(15, value.X, 2);
        Assert.Equal(20, value.Y, 2);

        host.Clock.timeScale = 0;
        host.StepFrames(60);
        Assert.Equal(15, value.X, 2);
        Assert.True(t.IsActive);

        host.Clock.timeScale = 1;
        // Thirty frames remain; one more gets past the end even if the frame times add up to
        // slightly less than a second. The exact comparison then requires the target itself, not a
        // value interpolated close to it.
        host.StepFrames(31);
        Assert.Equal(new Vector2(20, 40), value);
        Assert.Equal(1, done);
        Assert.True(t.IsComplete);
        host.StepFrames(5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void KillStopsWhereItIsOrJumpsToTheEnd()
    {
        var done = 0;
        var t = Start(new Vector2(100, 0), 1f, Ease.Linear).OnComplete(() => done++);
        host.StepFrames(6);
        t.Kill();
        var at = value;
        host.StepFrames(60);
        Assert.Equal(at, value);
        Assert.Equal(0, done);

        var u = Start(new Vector2(0, 50), 1f, Ease.OutQuad).OnComplete(() => done++);
        // No frame is stepped after this, so the jump and the completion callback must happen
        // inside Kill.
        u.Kill(complete: true);
        Assert.Equal(new Vector2(0, 50), value);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ASetterThatThrowsEndsItsTweenAndIsLogged()
    {
        var errors = 0;
        host.Runtime.Log.MessageReceived += (_, _, type) => { if (type == LogType.Exception) errors++; };
        var t = Tween2D.To(() => Vector2.Zero, _ => throw new InvalidOperationException("gone"), Vector2.One, 1f);
        // Started after the throwing tween, so it stays active only if the exception does not
        // spoil the update of the others.
        var other = Start(Vector2.One, 1f, Ease.Linear);
        host.StepFrames(3);
        Assert.False(t.IsActive);
        Assert.True(other.IsActive);
        // One error after three frames means the failed setter was not called again.
        Assert.Equal(1, errors);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutBack, 0.7f, 1.0802f)] // overshoots before settling
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutQuad, 0f, 0f)]
    public void EasingCurves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 3);
}
