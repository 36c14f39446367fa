using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>
/// A meditation played end to end: the hub card, the player, the desktop music service fetching the item's
/// audio from the stand-in's CDN and decoding it into a pull sink the test listens to, and the mini-player.
/// </summary>
[Collection(ServiceListening.Collection)]
public sealed class LongAudioEndToEndTests : IClassFixture<Lumo.App.Tests.Net.GateStandIn>, IDisposable
{
    private readonly MusicScene s = new();
    private readonly DesktopPlugin plugin;
    private readonly PullSink sink = new();

    public LongAudioEndToEndTests(Lumo.App.Tests.Net.GateStandIn standIn)
    {
        standIn.Reset();
        AppSettings.Set(NetWorkConfigUtils.CdnSetting, standIn.Server.BaseUrl);
        plugin = new DesktopPlugin(s.Host.Runtime);
        plugin.UseMusic(sink, TimeProvider.System, new Random(3));
        PlatformBridges.Plugin = plugin;
        UserInfoModel.UserId = "u1";
        s.LoadContent();
    }

    public void Dispose()
    {
        plugin.Music.Dispose();
        s.Dispose();
    }

    private int Loads => plugin.CallsTo("MyMusicTool.SetMusicPath").Count();

    private float[] Listen(int ms) => ServiceListening.Listen(sink, s.Host, ms);

    private bool WaitFor(Func<bool> condition) => ServiceListening.WaitFor(s.Host, condition);

    private static double Strength(float[] x, int rate, double hz) => ServiceListening.Strength(x, rate, hz);

    [Fact]
    public void ACardPlaysAFreeMeditationThenTheNextAndTheDiscBringsItBack()
    {
        var home = NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath)!;
        s.Screen.StepSeconds(0.5);
        var card = Lumo.App.Tests.UI.AppScene.Make("Card", s.Screen.Root.gameObject).AddComponent<MeditationListItem>();
        card.data = MeditationManager.Instance.GetDataForId(101);
        card.Init();
        PyxoEventListener.Get(card.gameObject)!.onClick!(card.gameObject);
        s.Screen.StepSeconds(0.5);
        var node = s.Node<MeditationNode>()!;

        // The first item (330 Hz), then, in the list mode, the next (370 Hz).
        var first = Listen(600);
        Assert.True(WaitFor(() => node.timer!.TotalTime > 0));
        Assert.True(Strength(first, sink.Rate, 330) > 0.5, "330 Hz");
        Assert.False(node.IsPause || node.IsStop);
        Listen(1600);
        var second = Listen(500);
        Assert.True(Strength(second, sink.Rate, 370) > 0.5, "370 Hz");
        Assert.True(WaitFor(() => MeditationNode.curMeditationData!.id == 102));

        // Paused, the service gives nothing more.
        s.Screen.Click(node.btnPause!);
        Assert.True(WaitFor(() => !plugin.Music.Playing));
        Assert.Empty(ServiceListening.Listen(sink, s.Host, 100, () => plugin.Music.Playing));
        s.Screen.Click(node.btnPlay!);

        // Minimised: the disc shows; a tap returns to the player without a new load.
        var loads = Loads;
        node.Close();
        s.Screen.StepSeconds(0.3);
        s.Answer(true);
        var disc = home.MinimizedPlayNode!;
        Assert.True(disc.isPlaying);
        disc.BeginFunc();
        disc.DragEndFunc();
        s.Screen.StepSeconds(0.5);
        Assert.NotNull(s.Node<MeditationNode>());
        Assert.False(disc.isPlaying);
        Assert.Equal(loads, Loads);
        Assert.True(Strength(Listen(300), sink.Rate, 370) > 0.5);
    }

    [Fact]
    public void AMembersOnlyItemsAudioIsRefusedToAUserWhoIsNotAMember()
    {
        UserInfoModel.Instance.data!.isVip = true;
        var lines = new List<string>();
        s.Host.Runtime.Log.MessageReceived += (m, _, _) => { lock (lines) lines.Add(m); };
        MeditationNode.OpenNode(103, 0, true);
        s.Screen.StepSeconds(0.5);
        // The app thinks the user a member; the server does not (no member's token): the item is passed.
        Assert.True(WaitFor(() => { lock (lines) return lines.Exists(l => l.StartsWith("后台音乐无法播放：", StringComparison.Ordinal)); }));
        // Passed by the list mode to the next item, which it may not have either.
        Assert.True(WaitFor(() => plugin.Music.Index == 3 || !plugin.Music.Playing));
        lock (lines) Assert.DoesNotContain(lines, l => l.Contains("X-Lumo-Token", StringComparison.Ordinal));
    }
}
