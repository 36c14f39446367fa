using Lumo.App.AIChat;
using Lumo.App.Content;
using Lumo.App.Tests.AIChat;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>From a tap to a playing video, against the stand-in's content host.</summary>
public sealed class VideoEndToEndTests(GateStandIn standIn) : IClassFixture<GateStandIn>
{
    /// <summary>
    /// Waits up to 30 seconds for 4800 samples without stepping the scene, so the stream has to be
    /// filled from another thread. At 48000 samples a second the block holds exactly 100 periods of
    /// 1000 Hz, and more than half its power must lie there. No stream, too few samples or silence
    /// give false.
    /// </summary>
    private static bool ToneIn(AudioStreamSource? stream)
    {
        if (stream is null || !SpinWait.SpinUntil(() => stream.Available >= 4800, TimeSpan.FromSeconds(30))) return false;
        var block = new float[4800];
        return stream.Read(block) == 4800 && ToneShare(block, 1000, 48000) > 0.5;
    }

    /// <summary>The share of the block's power at one frequency (Goertzel).</summary>
    private static double ToneShare(float[] x, double freq, int rate)
    {
        // For 1000 Hz at a rate of 48000 the angle is 7.5 degrees a sample and the factor about
        // 1.983.
        var c = 2 * Math.Cos(2 * Math.PI * freq / rate);
        double s1 = 0, s2 = 0, total = 0;
        foreach (var v in x)
        {
            var s0 = v + c * s1 - s2;
            s2 = s1;
            s1 = s0;
            total += v * (double)v;
        }
        // The divisor scales a pure tone to 1. With amplitude 1 and 4800 samples, total is 2400
        // and the tone's power 5,760,000, which equals 2400 * 4800 / 2. Silence has a total of 0
        // and returns 0 instead of dividing by it.
        return total <= 0 ? 0 : (s1 * s1 + s2 * s2 - c * s1 * s2) / (total * x.Length / 2);
    }

    [Fact]
    public void AHubCardOpensTheFeedOnItsVideoPlayingPictureAndSound()
    {
        using var s = new ChatScene(standIn, vip: true);
        VideoFeedTests.Catalogue(standIn);
        var card = new SceneObject("card").AddComponent<VideoListItem>();
        card.data = VideoManager.Instance.GetDataForId(VideoFeedTests.IdOf(VideoFeedTests.Ten, 0));
        card.Init();
        // Calls the card's click handler directly, as the card stands alone here and is not laid
        // out in a hub.
        PyxoEventListener.Get(card.gameObject)!.onClick!(card.gameObject);
        // Reaching frame 10 shows that playback advances; a player stuck on its first picture
        // would run into the limit.
        Assert.True(s.Until(() => VideoManager.Instance.node?.curPlayItem?.videoPlayer is { isPlaying: true } p && p.frame >= 10, 900));
        var page = VideoManager.Instance.node!.curPlayItem!;
        Assert.Equal(0, VideoManager.Instance.node.curDataIndex);
        Assert.Equal(VideoFeedTests.IdOf(VideoFeedTests.Ten, 0), page.data!.videoId);
        Assert.StartsWith(standIn.Base + "/lumo/Assets/Movie/VideoLibrary/", page.videoPlayer!.url);
        Assert.True(ToneIn(page.videoPlayer.AudioStream), "the page's sound is missing");
    }

    [Fact]
    public void TheBriefVideoEntrancePlaysItsClipFullScreen()
    {
        using var s = new ChatScene(standIn);
        var dir = Directory.CreateDirectory(Path.Combine(standIn.Root, "content", "lumo", "Assets", "Movie", "brief")).FullName;
        ServedFiles.PutOnce(VideoClips.Make(), Path.Combine(dir, "brief.mp4"));
        ChatEntranceTests.OpenWithEntrances(s, "14");
        var card = ChatEntranceTests.Cards<LumoAIChartEntrance_14>(s)[0];
        card.videoUrl = "Movie/brief/brief.mp4";
        card.OnBtnJump();
        Assert.True(s.Until(() => NodeManager.GetNode<VideoPlayNode>()?.videoPlayer is { } p && p.frame >= 10, 900));
        var player = NodeManager.GetNode<VideoPlayNode>()!;
        Assert.Equal(standIn.Base + "/lumo/Assets/Movie/brief/brief.mp4", player.url);
        Assert.True(ToneIn(player.videoPlayer!.AudioStream), "the player's sound is missing");
    }

    /// <summary>
    /// The member must get pictures while the token stays out of command lines and logs; the
    /// non-member must get an error and a player that never became prepared.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMembersVideoReachesTheDecoderOnlyWithAMembersTokenThatNoCommandLineOrLogShows(bool member)
    {
        using var s = new ChatScene(standIn, vip: member);
        // The scene's vip flag is not enough by itself: the server keeps its own end of
        // membership, here 30 days ahead in milliseconds, and is given it before the video is
        // asked for.
        if (member) standIn.Server.State.Commerce.SetVipEnd(s.UserId, DateTimeOffset.UtcNow.AddDays(30).ToUnixTimeMilliseconds());
        // 602 is members only in the packaged catalogue, and so on the stand-in.
        var dir = Directory.CreateDirectory(Path.Combine(standIn.Root, "content", "lumo", "Assets", "Movie", "VideoLibrary")).FullName;
        ServedFiles.PutOnce(VideoClips.Make(300), Path.Combine(dir, "602.mp4"));
        var token = Lumo.App.Account.LoginManager.Instance.GetLoginData().token;
        // Every string contains the empty string, so the searches below only mean something with a
        // real token.
        Assert.False(string.IsNullOrEmpty(token));

        var node = VideoPlayNode.PlayMovieByUrl(VideoManager.VideoUrl(602), true, null)!;
        var errors = new List<string>();
        node.videoPlayer!.errorReceived += (_, m) => errors.Add(m);
        if (member)
        {
            Assert.True(s.Until(() => node.videoPlayer.frame >= 5, 900));
            Assert.DoesNotContain(CommandLines(), line => line.Contains(token, StringComparison.Ordinal));
            // Guards the check above, which would also pass on an empty list: at least one child
            // process must have been found, working on a local address.
            Assert.Contains(CommandLines(), line => line.Contains("127.0.0.1", StringComparison.Ordinal));
        }
        else
        {
            Assert.True(s.Until(() => errors.Count > 0, 900));
            Assert.False(node.videoPlayer.isPrepared);
        }
        // Runs for both cases, so a refused request must not log the token either. The list is
        // held under its lock while it is searched.
        lock (s.Logs) Assert.DoesNotContain(s.Logs, l => l.message.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>The command lines of this process's ffmpeg and ffprobe children.</summary>
    private static List<string> CommandLines()
    {
        // Compared as text with the parent id from the stat file, hence the culture-free form.
        var me = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var lines = new List<string>();
        foreach (var d in Directory.EnumerateDirectories("/proc"))
        {
            // A process may end between the listing and the reading, and some entries of /proc are
            // not processes or may not be read. Those are skipped rather than failing the test.
            try
            {
                var stat = File.ReadAllText(Path.Combine(d, "stat"));
                // The name stands in brackets and may itself contain brackets or spaces, so the
                // last closing one ends it. In "1234 (ffmpeg) S 1000 ..." the text from two
                // characters after it is "S 1000 ...", whose second field is the parent's id.
                var close = stat.LastIndexOf(')');
                var comm = stat[(stat.IndexOf('(') + 1)..close];
                // The "or" belongs to the pattern, so the parent check applies to both names and
                // decoders started by other processes are left out. Arguments in cmdline are
                // separated by null characters, which become spaces.
                if (comm is "ffmpeg" or "ffprobe" && stat[(close + 2)..].Split(' ')[1] == me)
                    lines.Add(File.ReadAllText(Path.Combine(d, "cmdline")).Replace('\0', ' '));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return lines;
    }
}
