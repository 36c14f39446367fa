using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The breathing page as drawn.</summary>
public sealed class BreatheGoldenTests : IDisposable
{
    // Frames step with the transfers landing between them: the page's background comes from the picture cache,
    // and a machine that draws frames fast would otherwise take the picture before it.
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
        s.Screen.StepSecondsSettled(3.5);
        s.Screen.StepSecondsSettled(2);
        Match(s.Screen.Picture(), "breathe-inhale");
    }

    [Fact]
    public void TheMusicPickerOpen()
    {
        var node = s.OpenBreathe(401);
        s.StartReport();
        s.Screen.StepSecondsSettled(3.5);
        node.bgmWindow!.Open();
        s.Screen.StepSecondsSettled(0.6);
        Match(s.Screen.Picture(), "breathe-music-picker");
    }

    [Fact]
    public void TheClockPickerOpenOnFifteenMinutes()
    {
        var node = s.OpenBreathe(401);
        s.StartReport();
        s.Screen.StepSecondsSettled(3.5);
        var w = node.clockWindow!;
        w.Open();
        s.Screen.StepSecondsSettled(0.3);
        w.scrollRectChildCenter!.SetCenter(w.items[1].gameObject);
        s.Screen.StepSecondsSettled(0.6);
        Match(s.Screen.Picture(), "breathe-clock-picker");
    }

    [Fact]
    public void TheMembersOnlyCover()
    {
        UserInfoModel.Instance.data!.isVip = true;
        var node = s.OpenBreathe(403);
        UserInfoModel.Instance.data!.isVip = false;
        node.ChangeBreathe();
        s.Screen.StepSecondsSettled(1);
        Match(s.Screen.Picture(), "breathe-members-only");
    }
}
