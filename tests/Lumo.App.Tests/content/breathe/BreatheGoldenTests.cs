using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The breathing page as drawn.</summary>
public sealed class BreatheGoldenTests : IDisposable
{
    private readonly MusicScene s = new(render: true);

    public BreatheGoldenTests()
    {
        UserInfoModel.UserId = "u1";
        s.LoadBreathe();
        s.Service(playing: true);
    }

    public void Dispose() => s.Dispose();

    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.003);

    [Fact]
    public void ThePageMidInhale()
    {
        s.OpenBreathe(401);
        s.StartReport();
        // The count takes three seconds; then two seconds into the four-second inhale.
        s.Screen.StepSeconds(3.5);
        s.Screen.StepSeconds(2);
        Match(s.Screen.Picture(), "breathe-inhale");
    }
}
