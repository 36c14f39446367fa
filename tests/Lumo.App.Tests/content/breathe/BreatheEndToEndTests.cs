using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.Platform.Desktop;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>
/// A breathing exercise end to end: pictures and tracks from the stand-in's CDN, the desktop music service
/// decoding them into a pull sink the test listens to, and the sleep clock ending it all.
/// </summary>
[Collection(ServiceListening.Collection)]
public sealed class BreatheEndToEndTests : IClassFixture<Lumo.App.Tests.Net.GateStandIn>, IDisposable
{
    private readonly MusicScene s = new();
    private readonly DesktopPlugin plugin;
    private readonly PullSink sink = new();

    public BreatheEndToEndTests(Lumo.App.Tests.Net.GateStandIn standIn)
    {
        standIn.Reset();
        AppSettings.Set(NetWorkConfigUtils.CdnSetting, standIn.Server.BaseUrl);
        plugin = new DesktopPlugin(s.Host.Runtime);
        plugin.UseMusic(sink, TimeProvider.System, new Random(3));
        PlatformBridges.Plugin = plugin;
        UserInfoModel.UserId = "u1";
        s.LoadBreathe(pictures: false);
    }

    public void Dispose()
    {
        plugin.Music.Dispose();
        s.Dispose();
    }

    private float[] Listen(int ms) => ServiceListening.Listen(sink, s.Host, ms);

    private bool WaitFor(Func<bool> condition) => ServiceListening.WaitFor(s.Host, condition);

    private static double Strength(float[] x, int rate, double hz) => ServiceListening.Strength(x, rate, hz);

    [Fact]
    public void TheFirstTrackLoopsTheSecondIsPickedAndOffIsSilent()
    {
        var node = s.OpenBreathe(401);
        var data = SingleBreatheManager.Instance.GetDataForId(401)!;
        Assert.True(WaitFor(() => data.display is not null && data.bg is not null && plugin.Music.Playing));
        Listen(100);

        Assert.True(Strength(Listen(500), sink.Rate, 300) > 0.5, "300 Hz at the start");
        // Past the track's two seconds: looped.
        Listen(2000);
        Assert.True(Strength(Listen(500), sink.Rate, 300) > 0.5, "300 Hz after the track's length");

        var bgm = node.bgmWindow!;
        bgm.Open();
        s.Screen.StepSeconds(0.3);
        bgm.scrollRectChildCenter!.SetCenter(bgm.items.First(e => e.data!.id == 2).gameObject);
        s.Screen.StepSeconds(0.5);
        bgm.Close();
        Assert.True(WaitFor(() => plugin.Music.Index == 2));
        Listen(300);
        Assert.True(Strength(Listen(500), sink.Rate, 500) > 0.5, "500 Hz once picked");

        bgm.Open();
        s.Screen.StepSeconds(0.3);
        bgm.scrollRectChildCenter!.SetCenter(bgm.items[0].gameObject);
        s.Screen.StepSeconds(0.5);
        bgm.Close();
        Assert.True(WaitFor(() => !plugin.Music.Playing));
        Listen(50);
        Assert.Empty(Listen(100));
    }

    [Fact]
    public void TheFifteenMinuteClockEndsMusicAndExercise()
    {
        var node = s.OpenBreathe(401);
        var data = SingleBreatheManager.Instance.GetDataForId(401)!;
        Assert.True(WaitFor(() => data.display is not null && data.bg is not null && plugin.Music.Playing));
        // On a busy machine the service's first samples can come late: listen until the track is heard.
        Assert.True(WaitFor(() => Strength(Listen(300), sink.Rate, 300) > 0.5));
        var clock = node.clockWindow!;
        clock.Open();
        s.Screen.StepSeconds(0.3);
        clock.scrollRectChildCenter!.SetCenter(clock.items.First(e => e.data!.time == -15).gameObject);
        s.Screen.StepSeconds(0.5);
        clock.Close();
        // Fifteen minutes of one-second frames, with a margin for the frames the listening above took.
        for (var i = 0; i < 20 * 60 && !node.curItem!.isStop; i++) s.Host.StepFrames(1, 1.0);
        Assert.True(node.curItem!.isStop, $"still running after {s.Host.Runtime.Clock.unscaledTime:F0} s");
        Assert.True(node.IsStop);
        Assert.True(WaitFor(() => !plugin.Music.Playing));
    }
}
