/*
 * Checks the frame step a DesktopSession derives from the target rate set in its setup callback,
 * for a headless run and for a window on a display of a given rate.
 */
using Xunit;

namespace Lumo.Desktop.Tests;

/// <summary>The frame step of each runner for the app's target rate: "as fast as possible" is the display's rate.</summary>
public sealed class FramePacingTests
{
    /// <summary>
    /// The window takes the lower rate: target 120 on a 144 Hz display steps 1/120 s, target 1000
    /// steps 1/144 s. Headless, both step 1/60 s, but target 30 steps 1/30 s. With both rates 0 the
    /// step is 1/60 s.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 1.0 / 60, 1.0 / 60)]
    [InlineData(1000, 144, 1.0 / 60, 1.0 / 144)]
    [InlineData(120, 144, 1.0 / 60, 1.0 / 120)]
    [InlineData(60, 60, 1.0 / 60, 1.0 / 60)]
    [InlineData(30, 60, 1.0 / 30, 1.0 / 30)]
    [InlineData(0, 0, 1.0 / 60, 1.0 / 60)]
    public void TheStepFollowsTheTargetUpToTheDisplay(int target, double displayHz, double headless, double window)
    {
        var options = new DesktopOptions { Headless = true, DataDir = Directory.CreateTempSubdirectory("lumo-pacing-").FullName };
        try
        {
            using var session = new DesktopSession(options, r => r.Clock.targetFrameRate = target, null, 540, 960, () => ScreenMapping.Identity(540, 960));
            Assert.Equal(headless, session.HeadlessInterval, 9);
            Assert.Equal(window, session.WindowInterval(displayHz), 9);
        }
        finally
        {
            Directory.Delete(options.DataDir!, recursive: true);
        }
    }
}
