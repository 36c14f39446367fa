/*
 * Compares the meditation player, the music player, the playlist and the floating disc with stored
 * pictures. The constructor sets up a rendering scene, the packaged content and a service that
 * reports a ten-minute track at its start. A test opens its page through Open, brings it to the
 * wanted state, lets it settle and passes the picture to Match.
 */
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The long-audio screens as drawn.</summary>
public sealed class AudioPlayerGoldenTests : IDisposable
{
    private readonly MusicScene s = new(render: true);

    public AudioPlayerGoldenTests()
    {
        UserInfoModel.UserId = "u1";
        s.LoadContent();
        s.Service(lengthMs: 600_000, positionMs: 0, index: 0);
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// One set of limits for all the pictures: at most 0.3% of a picture may differ beyond the
    /// tolerance.
    /// </summary>
    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.003);

    /// <summary>
    /// The start is reported only after the page is up, and the extra second lets it leave its
    /// loading state before a picture is taken.
    /// </summary>
    private T Open<T>(Action open) where T : Node
    {
        open();
        s.Screen.StepSecondsSettled(0.5);
        s.StartReport();
        s.Screen.StepSecondsSettled(1);
        return s.Node<T>()!;
    }

    [Fact]
    public void TheMeditationPlayer()
    {
        Open<MeditationNode>(() => MeditationNode.OpenNode(102, 0, true));
        s.Screen.StepSecondsSettled(1);
        Match(s.Screen.Picture(), "meditation-player");
    }

    [Fact]
    public void TheMusicPlayerWithItsSleepClockRunning()
    {
        var node = Open<MusicNode>(() => MusicNode.OpenNode(301, 0, true));
        s.Screen.Click(node.btnClock!);
        s.Screen.StepSecondsSettled(0.5);
        // Centring the third entry selects it, as a drag of the list would.
        node.clockWindow!.scrollRectChildCenter!.SetCenter(node.clockWindow.items[2].gameObject);
        s.Screen.StepSecondsSettled(0.6);
        Match(s.Screen.Picture(), "music-clock-window");
        node.clockWindow.Close();
        s.Screen.StepSecondsSettled(1);
        Match(s.Screen.Picture(), "music-player");
    }

    [Fact]
    public void ThePlaylistWithVipMarks()
    {
        var node = Open<MeditationNode>(() => MeditationNode.OpenNode(101, 0, true));
        s.Screen.Click(node.btnCatalogue!);
        s.Screen.StepSecondsSettled(0.6);
        Match(s.Screen.Picture(), "meditation-playlist");
    }

    [Fact]
    public void TheDiscOverTheHomeNode()
    {
        NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath);
        s.Screen.StepSecondsSettled(0.5);
        // 150,000 of 600,000 ms puts the track at a quarter.
        s.Service(lengthMs: 600_000, positionMs: 150_000, index: 0);
        // The disc is fed directly, without a player having been open. The clock values mean
        // thirty minutes (-1800) with 1200 seconds left.
        GlobalActionManager.Instance.InvokMusicHoverDataAction(new MusicHoverData
        {
            musicType = MusicType.Music,
            playModelEnum = PlayModelEnum.CatalogueLoop,
            musicCount = 2,
            singleMusicDatas = MusicManager.Instance.GetDataForsType("自然白噪音"),
            maxTime = -1800,
            curTime = 1200,
        }, true, false);
        s.Screen.StepSecondsSettled(0.5);
        Match(s.Screen.Picture(), "music-disc-over-home");
    }
}
