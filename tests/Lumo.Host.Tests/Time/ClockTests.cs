/*
 * Checks that the host's clock refuses unusable time scales, and that its wall time is set by the
 * test and moves on as the host is stepped.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Time;

public sealed class ClockTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ATimeScaleThatWouldPoisonEveryDeltaIsRefused(float scale)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Clock.timeScale = scale);
        // A refused value leaves the earlier scale of 1 in place.
        Assert.Equal(1f, host.Clock.timeScale);
    }

    [Fact]
    public void NowAndZoneComeFromTheHost()
    {
        host.Clock.SetNow(new DateTimeOffset(2026, 12, 31, 15, 59, 0, TimeSpan.Zero));
        // 15:59 UTC reads as 23:59, so Now is given in a zone eight hours ahead. A minute of
        // stepping then crosses into the new year.
        Assert.Equal(new DateTime(2026, 12, 31, 23, 59, 0), host.Clock.Now);
        host.StepSeconds(60);
        Assert.InRange((host.Clock.Now - new DateTime(2027, 1, 1, 0, 0, 0)).TotalSeconds, -0.05, 0.05);
    }
}
