using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Tests.AIChat;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>
/// The video feed on the stand-in's content host: types of 10, 3 and 1 videos (the sixth of the ten is
/// members only), each video a 60-frame clip made by ffmpeg.
/// </summary>
public sealed class VideoFeedTests(GateStandIn standIn) : IClassFixture<GateStandIn>
{
    public const string Ten = "4609010", Three = "4609003", One = "4609001";
    // The ten start at 1: the stand-in knows videos 1 to 3, so a favourite of the first is taken and one of the fourth refused.
    public const int VipId = 6;

    /// <summary>
    /// The record is added to the first id of its type: the ten get 1 to 10, the three 9101 to 9103
    /// and the single one 9201. Record 5 of the ten is therefore id 6, the members-only video.
    /// Another type string would fall to 9201 as well.
    /// </summary>
    public static int IdOf(string type, int record) => type switch { Ten => 1, Three => 9101, _ => 9201 } + record;

    /// <summary>The tables put straight into the cache, and a clip behind every video's address.</summary>
    internal static void Catalogue(GateStandIn standIn)
    {
        // Both tables are filled in step, one row per video, with the single video last. The test
        // of a missing version row relies on that order when it removes the last row.
        var rows = new JsonArray();
        var versions = new JsonArray();
        foreach (var (type, n) in new[] { (Ten, 10), (Three, 3), (One, 1) })
            for (var i = 0; i < n; i++)
            {
                var id = IdOf(type, i);
                rows.Add(new JsonObject
                {
                    ["Id"] = id, ["IsPutAway"] = "1", ["Type"] = type, ["Title"] = "4601101",
                    ["IsVip"] = id == VipId ? "1" : "0", ["Tag"] = "0",
                });
                versions.Add(new JsonObject { ["Id"] = id, ["Display"] = "1" });
            }
        // The tables must be in place before Init, since the ids used for the files below are read
        // from the manager afterwards.
        CommonConfigManager.BaseData[JsonNameConfig.VideoConfig] = rows;
        CommonConfigManager.BaseData[JsonNameConfig.HotDownVideoConfig] = versions;
        VideoManager.Instance.Init();
        var dir = Directory.CreateDirectory(Path.Combine(standIn.Root, "content", "lumo", "Assets", "Movie", "VideoLibrary")).FullName;
        var clip = VideoClips.Make();
        foreach (var id in VideoManager.Instance.datas.Keys)
        {
            var file = Path.Combine(dir, id.ToString(CultureInfo.InvariantCulture) + ".mp4");
            // The folder outlives a single test. Clips already there are kept, and one that a test
            // has deleted is put back by the next call.
            if (!File.Exists(file)) File.Copy(clip, file);
        }
    }

    /// <summary>
    /// The scene comes first and the tables are laid over it. The caller owns the scene and has to
    /// dispose it.
    /// </summary>
    private ChatScene Scene(bool vip = false, bool render = false)
    {
        var s = new ChatScene(standIn, render: render, vip: vip);
        Catalogue(standIn);
        return s;
    }

    /// <summary>
    /// Null until a feed is open, and still null when opening was answered with the member centre.
    /// </summary>
    private static VideoNode? Feed => VideoManager.Instance.node;

    /// <summary>Opens the feed on a record and waits until the page in view plays.</summary>
    private static VideoNode Open(ChatScene s, string type, int record)
    {
        VideoManager.Instance.OpenVideo(IdOf(type, record));
        // A locked page never starts to play, so the lock also ends the wait; otherwise the player
        // must be running and have a frame to show.
        Assert.True(s.Until(() => Feed?.curPlayItem is { } p && (p.IsLocked || p.videoPlayer!.isPlaying && p.videoPlayer.frame >= 0), 900));
        return Feed!;
    }

    /// <summary>A drag of 60 % of a page, forward (up) or back, then the settle.</summary>
    private static void Drag(ChatScene s, VideoNode feed, bool forward)
    {
        // The handlers are called directly without event data, and the content is moved by hand in
        // between. On a page 1000 high, forward puts it at 600 and back at -600, more than half a
        // page, so letting go settles on the neighbour if there is one.
        var scroll = feed.superScroll!;
        var h = scroll.transform.rect.height;
        scroll.OnBeginDrag(null!);
        scroll.SetContentPos(new System.Numerics.Vector2(0, forward ? h * 0.6f : -h * 0.6f));
        s.StepSeconds(0.5);
        scroll.OnEndDrag(null!);
        // Recycling and the current index are only read after the settling animation has ended,
        // plus one step.
        Assert.True(s.Until(() => !scroll.isAnimMoving, 200));
        s.Step();
    }

    /// <summary>
    /// Gives, page by page in the order of videoItems, the index of the record it holds; a page
    /// whose data is not in the feed's list would read -1.
    /// </summary>
    private static int[] Records(VideoNode feed) => feed.videoItems.Select(i => feed.datas.IndexOf(i.data!)).ToArray();

    /// <summary>
    /// Tips are pooled, so only those alive, enabled and active count as shown; a missing text
    /// reads as empty.
    /// </summary>
    private static List<string> Tips() =>
        TipManager.Instance.tips.Values.SelectMany(pool => pool).Where(t => t && t.isEnable && t.gameObject.activeInHierarchy)
            .Select(t => t.describeTxt?.text ?? "").ToList();

    /// <summary>
    /// Swipes from the opened record and notes, per swipe, the page moves: "a→b" when the page that held
    /// record a was given record b, "" when no page moved, or the tip shown when the swipe did not change the page.
    /// </summary>
    public static TheoryData<string, int, int[], int, string, string[]> Swipes => new()
    {
        { Ten, 0, [0, 1, 2, 3, 4], 0, "+++++++++", ["", "", "0→5", "1→6", "2→7", "3→8", "4→9", "", ""] },
        { Ten, 0, [0, 1, 2, 3, 4], 0, "-", [VideoNode.FirstTip] },
        { Ten, 9, [5, 6, 7, 8, 9], 4, "---", ["", "", "9→4"] },
        { Three, 2, [0, 1, 2], 2, "+--", [VideoNode.LastTip, "", ""] },
        { One, 0, [0], 0, "+-", [VideoNode.LastTip, VideoNode.LastTip] },
    };

    /// <summary>
    /// From record 0 of ten the pages hold 0 to 4. Swiping to 1 and 2 moves nothing; at 3 the page
    /// of record 0 is given 5, which keeps the current record in the middle of five. At 7 the
    /// window is 5 to 9, so the last two swipes move nothing again. With three videos or one there
    /// is nothing to recycle, and the single video answers both directions with the last tip.
    /// </summary>
    [Theory]
    [MemberData(nameof(Swipes))]
    public void TheWindowMovesWithTheSwipesAndRecyclesOnlyPagesThatLeftIt(string type, int openAt, int[] pages, int view, string moves, string[] expected)
    {
        using var s = Scene(vip: true);
        var feed = Open(s, type, openAt);
        Assert.Equal(pages, Records(feed));
        Assert.Same(feed.videoItems[view], feed.curPlayItem);
        var seen = new List<string>();
        foreach (var m in moves)
        {
            var before = Records(feed);
            var cur = feed.curDataIndex;
            var tipsBefore = Tips().Count;
            Drag(s, feed, m == '+');
            var after = Records(feed);
            // A page keeps its place in videoItems when it gets another record, so comparing place
            // by place yields one pair such as 0→5 and not a shift of the whole list.
            var changed = before.Zip(after).Where(p => p.First != p.Second).Select(p => p.First + "→" + p.Second).ToList();
            // An unchanged index means there was no neighbour to go to. A tip that came after the
            // swipe is preferred; failing that the last one still showing is taken, and then the
            // empty string.
            if (feed.curDataIndex == cur) seen.Add(Tips().Skip(tipsBefore).LastOrDefault() ?? Tips().LastOrDefault() ?? "");
            else
            {
                seen.Add(string.Join(",", changed));
                // The index and the page in view change separately, so they are checked against
                // each other after each successful swipe.
                Assert.Equal(feed.datas[feed.curDataIndex], feed.curPlayItem!.data);
            }
        }
        Assert.Equal(expected, seen);
        Assert.True(feed.videoItems.Count <= 5);
    }

    [Fact]
    public void OnlyThePageInViewPlaysAndThePageLeftStopsAtItsFirstFrame()
    {
        using var s = Scene(vip: true);
        var feed = Open(s, Ten, 0);
        var first = feed.curPlayItem!;
        // The first page has to get well past its start, or being at frame 0 later would prove
        // nothing.
        Assert.True(s.Until(() => first.videoPlayer!.frame >= 10, 600));
        Drag(s, feed, forward: true);
        var second = feed.curPlayItem!;
        Assert.NotSame(first, second);
        Assert.True(s.Until(() => second.videoPlayer!.isPlaying && second.videoPlayer.frame >= 5, 600));
        Assert.False(first.videoPlayer!.isPlaying);
        // The return to the first frame may take some steps after the page has stopped, so it is
        // waited for.
        Assert.True(s.Until(() => first.videoPlayer.frame == 0, 200));
        Assert.All(feed.videoItems.Where(i => i != second), i => Assert.False(i.videoPlayer!.isPlaying));
        // The play mark shows on the stopped page only; a tap pauses the playing one and brings it back.
        Assert.Equal((true, false), (first.btnPlay!.activeSelf, second.btnPlay!.activeSelf));
        s.Click(second.btnPause!);
        Assert.Equal((false, true), (second.videoPlayer!.isPlaying, second.btnPlay.activeSelf));
    }

    [Fact]
    public void ANonMemberOpeningAMembersVideoGetsTheMemberCentreAndNoFeed()
    {
        using var s = Scene();
        VideoManager.Instance.OpenVideo(VipId);
        s.StepSeconds(0.5);
        // The assertion uses the node's own truth value, which asks for a node that exists and is
        // alive.
        Assert.True(NodeManager.GetNode<MemberCenterNode>());
        Assert.Null(Feed);
    }

    [Fact]
    public void AMembersPageIsLockedAndSilentAlsoAfterItPlayedAFreeVideo()
    {
        using var s = Scene();
        var feed = Open(s, Ten, 0);
        // The page is kept by reference, because it is the same object that later has to carry the
        // locked video.
        var recycled = feed.videoItems[0];
        // Lets the page gain a texture and sound first, so the checks below show that these were
        // cleared and not merely never set.
        Assert.True(s.Until(() => recycled.videoPlayer!.frame >= 3, 600));
        // Moves to record 3, the first swipe that recycles: the page that held record 0 takes
        // record 5.
        for (var i = 0; i < 3; i++) Drag(s, feed, forward: true);
        // Record 0's page went to record 5, the members-only one.
        Assert.Equal(VipId, recycled.data!.videoId);
        s.StepSeconds(1);
        Assert.True(recycled.vipTag!.activeSelf);
        Assert.True(recycled.loadingMask!.activeSelf);
        Assert.False(recycled.videoPlayer!.isPrepared);
        Assert.Null(recycled.rawImage!.texture);
        Assert.Null(recycled.videoPlayer.AudioStream);

        // Two more swipes go from record 3 over 4 to 5 and bring the locked page itself into view;
        // being current must not start its player either.
        Drag(s, feed, forward: true);
        Drag(s, feed, forward: true);
        Assert.Same(recycled, feed.curPlayItem);
        s.StepSeconds(1);
        Assert.False(recycled.videoPlayer.isPrepared);
        PyxoEventListener.Get(recycled.vipTag)!.onClick!(recycled.vipTag);
        s.StepSeconds(0.5);
        Assert.True(NodeManager.GetNode<MemberCenterNode>());
    }

    [Fact]
    public void OpeningAVideoWithTheFeedOpenOnlyChangesTheCurrentVideo()
    {
        using var s = Scene(vip: true);
        var feed = Open(s, Ten, 0);
        var pages = Records(feed);
        // Picks a video of another type, id 9102, which the open feed does not contain. The
        // manager's current video changes while the node, its pages and their records stay as they
        // were.
        VideoManager.Instance.OpenVideo(IdOf(Three, 1));
        s.StepSeconds(0.5);
        Assert.Same(feed, Feed);
        Assert.Equal(IdOf(Three, 1), VideoManager.Instance.curVideoData!.videoId);
        Assert.Equal(pages, Records(feed));
        Assert.Single(NodeManager.nodes.OfType<VideoNode>());
    }

    [Fact]
    public void AVideoThatCannotPlayShowsTheErrorTipAndAMissingVersionRowIsLogged()
    {
        using var s = Scene(vip: true);
        // The single video of its type has no clip behind it and no version row.
        File.Delete(Path.Combine(standIn.Root, "content", "lumo", "Assets", "Movie", "VideoLibrary", IdOf(One, 0) + ".mp4"));
        var versions = (JsonArray)CommonConfigManager.BaseData[JsonNameConfig.HotDownVideoConfig];
        // Catalogue adds the single video's version last, so this removes just that row.
        versions.RemoveAt(versions.Count - 1);
        // Init runs again to take in the shortened table; the manager then logs the gap but still
        // hands out a version entry for the id.
        VideoManager.Instance.Init();
        Assert.NotNull(VideoManager.Instance.GetHotDownDataForId(IdOf(One, 0)));
        Assert.True(s.Logged("未找到视频id:" + IdOf(One, 0) + "的热更配置"));
        VideoManager.Instance.OpenVideo(IdOf(One, 0));
        Assert.True(s.Until(() => Feed?.curPlayItem is not null && Tips().Contains(VideoItem.ErrorTip), 600));
        // The mask stays up, so the page does not look as if it were ready.
        Assert.True(Feed!.curPlayItem!.loadingMask!.activeSelf);
    }

    /// <summary>
    /// The smaller of the two ratios scales both sides. For 1280 by 720 they are 0.84 and 2.67,
    /// giving 1080 by 607.5; for 480 by 960 they are 2.25 and 2, giving 960 by 1920.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1080, 607.5f)]
    [InlineData(720, 1280, 1080, 1920)]
    [InlineData(480, 960, 960, 1920)]
    public void APagePictureFitsThePageAspectKept(float w, float h, float fw, float fh)
    {
        var fit = VideoPlayNode.Fit(1080, 1920, w, h);
        Assert.Equal(fw, fit.X, 2);
        Assert.Equal(fh, fit.Y, 2);
    }

    [Fact]
    public void TheFavouriteToggleShowsTheStoreSilentlyAndAToggleReloadsTheOpenFavouritesPage()
    {
        using var s = Scene(vip: true);
        var id = IdOf(Ten, 0);
        var changes = new List<bool>();
        var feed = Open(s, Ten, 0);
        // Collects change events from the toggle; the list must still be empty after the stored
        // state has been shown.
        feed.collectToggle!.onValueChanged.AddListener(changes.Add);
        var known = false;
        // The flag turns true only when an answer arrives and says the video is no favourite, so
        // the test starts from a known state of the store.
        CollectManager.Instance.CheckIsCollect(Protocol.CollectType.Video, id, on => known = !on);
        Assert.True(s.Until(() => known, 600));
        Assert.False(feed.collectToggle.isOn);

        var refreshed = new List<Protocol.CollectType>();
        var favourites = new SceneObject(nameof(CollectionNode)).AddComponent<RecordingCollectionNode>();
        favourites.log = refreshed;
        // Registering the recorder among the open nodes makes it the favourites page that gets
        // reloaded. The list is static, so it is taken out again in the finally block even if a
        // check fails.
        NodeManager.nodes.Add(favourites);
        try
        {
            var asked = standIn.Server.Journal.Entries.Count;
            feed.OnCollectToggle(true);
            Assert.True(s.Until(() => refreshed.Count == 1, 600));
            // A longer journal shows that the toggle reached the server and was not merely
            // remembered locally.
            Assert.True(standIn.Server.Journal.Entries.Count > asked);
            Assert.Equal(Protocol.CollectType.Video, refreshed[0]);
            var stored = false;
            CollectManager.Instance.CheckIsCollect(Protocol.CollectType.Video, id, on => stored = on);
            Assert.True(s.Until(() => stored, 600));

        }
        finally
        {
            NodeManager.nodes.Remove(favourites);
        }

        // Back on the page: the store's answer shows without a change event.
        Drag(s, feed, forward: true);
        // Swiping away and back makes the page ask for its favourite state again.
        Drag(s, feed, forward: false);
        Assert.True(s.Until(() => feed.collectToggle.isOn, 600));
        Assert.Empty(changes);

        // The fourth is unknown to the server: refused, and the favourites page reloads all the same.
        for (var i = 0; i < 3; i++) Drag(s, feed, forward: true);
        // From record 0 three swipes lead to record 3, which is id 4, one beyond those the server
        // knows.
        Assert.Equal(IdOf(Ten, 3), feed.curPlayItem!.data!.videoId);
        NodeManager.nodes.Add(favourites);
        try
        {
            feed.OnCollectToggle(true);
            // The count goes from 1 to 2, so the reload follows a refusal too.
            Assert.True(s.Until(() => refreshed.Count == 2, 600));
            var refused = true;
            CollectManager.Instance.CheckIsCollect(Protocol.CollectType.Video, IdOf(Ten, 3), on => refused = !on);
            s.Step();
            Assert.True(refused);
        }
        finally
        {
            NodeManager.nodes.Remove(favourites);
            // Destroyed only here, because the same recorder is registered twice in this test.
            HostObject.Destroy(favourites.gameObject);
        }
    }

    [Fact]
    public void AFeedPageOnAKnownFrameMatchesItsPicture()
    {
        using var s = Scene(vip: true, render: true);
        var feed = Open(s, Ten, 0);
        var page = feed.curPlayItem!;
        Assert.True(s.Until(() => page.videoPlayer!.frame >= 1, 600));
        // Paused before seeking, so playback cannot run on from frame 30 while the picture is
        // taken.
        page.Pause();
        page.videoPlayer!.frame = 30;
        Assert.True(s.Until(() => page.videoPlayer.frame == 30, 300));
        s.StepSeconds(0.5);
        GoldenImage.AssertMatches(s.Picture(), "video-feed", tolerance: 8, maxDifferingShare: 0.003);
    }

    [Fact]
    public void ALockedPageMatchesItsPicture()
    {
        using var s = Scene(render: true);
        // Starts on the free video 5 and swipes to 6, since a non-member who opens 6 directly gets
        // the member centre and no feed.
        var feed = Open(s, Ten, 4);
        Drag(s, feed, forward: true);
        Assert.Equal(VipId, feed.curPlayItem!.data!.videoId);
        s.StepSeconds(0.5);
        GoldenImage.AssertMatches(s.Picture(), "video-feed-locked", tolerance: 8, maxDifferingShare: 0.003);
    }

    /// <summary>
    /// Takes the place of the favourites page and only notes which type it was told to reload. The
    /// base method is not called, so no real page is loaded.
    /// </summary>
    public sealed class RecordingCollectionNode : CollectionNode
    {
        [NonSerialized] public List<Protocol.CollectType> log = new();
        public override void RefreshData(Protocol.CollectType type) => log.Add(type);
    }
}
