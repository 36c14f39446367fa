using Xunit;

namespace Lumo.Desktop.Tests;

/// <summary>When a still program's window may sleep until: the host's next work, or the limit the command line set.</summary>
public sealed class IdleDueTests
{
    [Theory]
    [InlineData(null, null, double.PositiveInfinity)]
    [InlineData(5.0, null, 5.0)]
    [InlineData(null, 100, 0.0)]
    public void ASessionIsDueAtItsLimitOrItsHostsNextWork(double? seconds, int? frames, double dueAt)
    {
        var options = new DesktopOptions { Headless = true, Seconds = seconds, Frames = frames, DataDir = Directory.CreateTempSubdirectory("lumo-idle-due-").FullName };
        try
        {
            using var session = new DesktopSession(options, _ => { }, null, 540, 960, () => ScreenMapping.Identity(540, 960));
            session.RunFrame(1.0 / 60);
            session.RunFrame(1.0 / 60);
            var now = session.Runtime.Clock.unscaledTime;
            // A frame limit counts frames, so every frame is due.
            Assert.Equal(frames is null ? dueAt : now, session.NextDue(), 9);
        }
        finally
        {
            Directory.Delete(options.DataDir!, recursive: true);
        }
    }
}
