using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>A guardian's home page against the stand-in's guardian records, ratings and reply times.</summary>
public sealed class GuardianMainMyNodeTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test, which would restart
    /// an instance counter. The first id handed out is 550001, well above where HubScene and
    /// HubPeer start counting their users (310000 and 380000).
    /// </summary>
    private static long lastGuardian = 550_000;
    /// <summary>
    /// Shared by the tests of this class through the class fixture; each new HubScene resets it.
    /// </summary>
    private readonly GateStandIn standIn;

    public GuardianMainMyNodeTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// The offset is looked up for the given date, not for today, so daylight saving on that date
    /// is respected. Pass a time of unspecified kind: a UTC one would make the DateTimeOffset
    /// constructor throw wherever the local offset is not zero.
    /// </summary>
    private static long LocalMs(DateTime local) => new DateTimeOffset(local, TimeZoneInfo.Local.GetUtcOffset(local)).ToUnixTimeMilliseconds();

    /// <summary>A listed guardian with a page; answers the guardian id.</summary>
    private long Guardian(string name, string tags = "2,4,7", Sex sex = Sex.Female, int level = 2, string cert = "", string voice = "", int voiceTime = 0,
        long? id = null, int bornYearsAgo = 30)
    {
        // A given id is taken as already confirmed, so MakeGuardian is skipped; the caller that
        // passes one uses the user of a scene built with guardian: true, whose constructor has
        // confirmed it.
        var gid = id ?? Interlocked.Increment(ref lastGuardian);
        if (id is null) HubScene.MakeGuardian(standIn, gid);
        standIn.Server.Im.For(gid);
        standIn.Server.State.Im.SetImProfile(gid, name, "", (int)sex);
        // The certificate flag follows from the certificate path, so a test switches the
        // certification tag on just by passing cert.
        standIn.Server.State.Guardians.SetGuardianListing(new GuardianListing(gid, tags, level, 0, "0", cert.Length > 0, voice, 1));
        // Born on the last day of the year: later this year than any test day but that one.
        var born = LocalMs(new DateTime(Time.Now.Year - bornYearsAgo, 12, 31, 12, 0, 0, DateTimeKind.Unspecified));
        // The age on the page is a difference of calendar years: with bornYearsAgo 30 it reads 30
        // although the birthday on 31 December is usually still ahead.
        standIn.Server.State.Guardians.SetGuardianPage(new GuardianPage(gid, "G" + gid, born, "杭州", Marry.No, "天秤座", "愿意听你说。", voiceTime, cert));
        return gid;
    }

    private static GuardianMainMyNode OpenPage(HubScene s, long id)
    {
        // The page appears some frames later, once the server has answered. Waiting for curPanel
        // as well means a panel has been chosen before a test reads from it.
        GuardianMainMyNode.OpenNode(id);
        Assert.True(s.Until(() => NodeManager.GetNode<GuardianMainMyNode>() is { } n && n && n.curPanel is not null), "home page");
        return NodeManager.GetNode<GuardianMainMyNode>()!;
    }

    private (string path, string url) Clip(double seconds)
    {
        // The random part gives each clip a file and URL of its own. The path must stay relative,
        // since Path.Combine would drop the content folder in front of a rooted one.
        var path = "lumo/Assets/intro/" + Guid.NewGuid().ToString("N")[..8] + ".wav";
        var file = Path.Combine(standIn.Root, "content", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The length is passed at 8000 per second, so Clip(4) asks for 32000.
        File.WriteAllBytes(file, Lumo.App.Tests.Media.Wav((int)(seconds * 8000)));
        return (path, standIn.Server.Url(path));
    }

    /// <summary>
    /// Columns are the tags, the sex, the expected tag line, the expected basic line, and whether
    /// the boy and girl tags show. Sex.Default lights neither tag, yet the basic line still prints
    /// its caption.
    /// </summary>
    public static TheoryData<string, Sex, string, string, bool, bool> Headers => new()
    {
        { "2,4,7", Sex.Female, "情绪 | 家庭 | 职场", "女 30 | 天秤座 | 杭州 | 未婚", false, true },
        { "", Sex.Default, "", "不展示 30 | 天秤座 | 杭州 | 未婚", false, false },
        { "8", Sex.Male, "社交", "男 30 | 天秤座 | 杭州 | 未婚", true, false },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void TheHeaderAndTheBasicPanelShowTheGuardiansProfile(string tags, Sex sex, string tagLine, string basic, bool boy, bool girl)
    {
        using var s = new HubScene(standIn);
        var id = Guardian("安然", tags: tags, sex: sex, level: 3);
        var page = OpenPage(s, id);
        Assert.Equal(tagLine, page.customTagText!.text);
        Assert.Equal("守护者ID:G" + id, page.guardianIdText!.text);
        Assert.Equal("安然", page.nickNameText!.text);
        Assert.Equal((boy, girl), (page.boyTag!.activeSelf, page.girlTag!.activeSelf));
        // Level 3 lights its own tag alone, not the lower ones too, and without a certificate path
        // the certification tag stays dark.
        Assert.Equal((false, false, true, false), (page.guardianLevel1Tag!.activeSelf, page.guardianLevel2Tag!.activeSelf, page.guardianLevel3Tag!.activeSelf, page.certificationTag!.activeSelf));
        var panel = (GuardianMainMyBasicPanel)page.panels[0];
        // The basic panel is the one a freshly opened page shows, so nothing needs to be clicked
        // before reading it.
        Assert.Same(panel, page.curPanel);
        Assert.Equal(basic, panel.basicText!.text);
        Assert.Equal("愿意听你说。", panel.selfBriefText!.text);
        Assert.True(panel.toggle!.select!.activeSelf);
    }

    // A profile without a birthday or with empty fields reads without them, never as an age from 1970 or bare separators.
    [Theory]
    [InlineData(Sex.Female, 0, "天秤座", "杭州", Marry.No, "女 | 天秤座 | 杭州 | 未婚")]
    [InlineData(Sex.Female, 0, "", "", Marry.No, "女 | 未婚")]
    [InlineData(Sex.Male, 1996, "", "上海", Marry.Yes, "男 30 | 上海 | 已婚")]
    [InlineData(Sex.Male, 1996, "双鱼座", " ", Marry.Yes, "男 30 | 双鱼座 | 已婚")]
    public void TheBasicLineLeavesOutWhatTheProfileLacks(Sex sex, int bornYear, string constellation, string city, Marry marry, string line)
    {
        // Zero stands for no birthday. Noon on 1 June is far enough from New Year that no time
        // zone can move the date into another year.
        var born = bornYear == 0 ? 0 : new DateTimeOffset(bornYear, 6, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var info = new GuardianInfo { Sex = sex, Birthday = born, Constellation = constellation, City = city, Marry = marry };
        // The current year is an argument, so 2026 - 1996 = 30 holds whatever the clock says. A
        // city of one blank is dropped just like an empty one.
        Assert.Equal(line, GuardianMainMyBasicPanel.BasicLine(info, 2026));
    }

    [Fact]
    public void TheServiceRecordComesFromFinishedServicesRatingsAndReplyTimes()
    {
        using var s = new HubScene(standIn);
        var id = Guardian("小满", cert: "lumo/Assets/cert.png");
        // Four ratings from the same user all count. Two of the four, the 5 and the 4, make the
        // 50% expected below.
        foreach (var star in new[] { 5, 4, 3, 1 }) standIn.Server.State.Guardians.AddGuardianRating(id, 900_001, star, "", 1_700_000_000_000);
        // The two waits last 60000 ms and 120000 ms; their mean of 90000 ms is the 1.5 minutes the
        // page shows.
        standIn.Server.State.Guardians.AddGuardianWait(id, 900_001, 1_000_000, 1_060_000);
        standIn.Server.State.Guardians.AddGuardianWait(id, 900_002, 2_000_000, 2_120_000);
        var page = OpenPage(s, id);
        Assert.Equal("4", page.serviceCountText!.text);
        Assert.Equal("50%", page.goodText!.text);
        Assert.Equal("<b>1.5</b><color=#666666><size=40>分钟</size></color>", page.speedText!.text);
        Assert.Equal("4", page.commentCountText!.text);
        Assert.True(page.certificationTag!.activeSelf);
        Assert.True(page.serviceOffline!.activeSelf);
    }

    /// <summary>
    /// The case left out is an own page for a viewer who is no guardian, since one's own page needs
    /// a confirmed guardian.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void OnesOwnPageHasHelpAndEditAnotherGuardiansPageHasChat(bool own, bool viewerIsGuardian)
    {
        using var s = new HubScene(standIn, guardian: viewerIsGuardian);
        var id = own ? Guardian("我自己", id: s.UserId) : Guardian("安然");
        var page = OpenPage(s, id);
        Assert.Equal((own, own, !own), (page.btnHelp!.activeSelf, page.btnEditor!.activeSelf, page.btnGoChart!.activeSelf));
        Assert.Equal((own, !own), (page.selfBg!.activeSelf, page.otherBg!.activeSelf));
        // Lets the enter transition end, because a click goes through real pointer input and the
        // page must be ready to take it.
        s.Settle(20);
        if (own)
        {
            s.Click(page.btnHelp);
            Assert.True(s.Until(() => NodeManager.GetNode<AgreementNode>() is { } a && a), "help");
            Assert.Equal(MultilingualManager.GetTextDescribeFromId(GuardianMainMyNode.HelpTitle), NodeManager.GetNode<AgreementNode>()!.title!.text);
            Assert.Equal(0, page.mainContent!.offsetMin.Y);
            // The help page has to be gone before the next click, or it could take the press meant
            // for the edit button.
            NodeManager.CloseNode<AgreementNode>();
            s.Settle(10);
            s.Click(page.btnEditor);
            Assert.True(s.Until(() => NodeManager.GetNode<GuardianEditorInfoNode>() is { } e && e), "profile editor");
            Assert.Equal("我自己", GuardianEditorInfoNode.data.nickName);
        }
        else
        {
            s.Click(page.btnGoChart);
            Assert.True(s.Until(() => s.Page is { } p && p), "chat page");
            Assert.Equal((id, "安然"), (s.Hub.userSimpleData!.Id, s.Hub.userSimpleData.UserName));
        }
    }

    [Fact]
    public void AFailedPageRequestOpensNothing()
    {
        // An absence cannot be awaited with a condition, so the test steps a fixed 40 frames,
        // giving the refusal time to arrive, and then looks for the node.
        using var s = new HubScene(standIn);
        // Not a guardian: the server refuses the page.
        GuardianMainMyNode.OpenNode(s.UserId + 7_000_000);
        s.Settle(40);
        Assert.Null(NodeManager.GetNode<GuardianMainMyNode>());
    }

    /// <summary>
    /// Pages hold 20 ratings: 25 of them show 20, then 25, and a third pull adds nothing because
    /// the second page came back short with 5. With no ratings the first page is already the short
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(25, new[] { 20, 25, 25 })]
    public void RatingsFillByPagesAndStopAfterAShortOne(int ratings, int[] shownAfterEachPull)
    {
        using var s = new HubScene(standIn);
        var id = Guardian("青禾");
        // Each rating is a minute later than the one before. The last, number 24, gets 1 + 24 % 5
        // = 5 stars and is the row expected on top.
        for (var i = 0; i < ratings; i++) standIn.Server.State.Guardians.AddGuardianRating(id, 900_100 + i, 1 + i % 5, "评价" + i, 1_700_000_000_000 + i * 60_000L);
        var page = OpenPage(s, id);
        var panel = (GuardianMainMyCommentPanel)page.panels[1];
        s.Settle(20);
        s.Click(panel.toggle!.gameObject);
        Assert.True(s.Until(() => page.curPanel == panel && !panel.isCreating && panel.pageIndex == 1), "first page");
        // Counts active rows, so that hidden ones kept in the list do not add to the number.
        Assert.Equal(shownAfterEachPull[0], panel.items.Count(i => i.gameObject.activeSelf));
        Assert.Equal(ratings == 0, panel.empty!.activeSelf);
        for (var k = 1; k < shownAfterEachPull.Length; k++)
        {
            // A vertical value just under 0 stands for a pull past the bottom end, which is what
            // asks for the next page.
            panel.OnScrollValue(new Vector2(0, -0.1f));
            Assert.True(s.Until(() => !panel.isCreating));
            Assert.Equal(shownAfterEachPull[k], panel.items.Count(i => i.gameObject.activeSelf));
        }
        // The index counts pages that were loaded: 1 without ratings, and 2 for 25 ratings, where
        // the third pull leaves it unchanged.
        Assert.Equal(Math.Min(2, shownAfterEachPull.Length), panel.pageIndex);
        Assert.True(panel.isDataReviceEnd);
        if (ratings > 0)
        {
            // Newest first; the stars light up to the rating.
            var first = panel.items[0];
            Assert.Equal("评价24", first.commentText!.text);
            Assert.Equal(new[] { true, true, true, true, true }, first.starts.Select(t => t.isOn));
            // The expected date goes through the app's own conversion, so it follows the same time
            // zone as the text on the row.
            Assert.Equal(RuntimeTool.ConvertToDateTime((1_700_000_000_000 + 24 * 60_000L).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToString("yyyy/MM/dd"), first.timeText!.text);
        }
    }

    /// <summary>
    /// Mark i is lit when i &lt; star, so 3 lights the first three, 0 none, and 99 all of them
    /// without running past the last mark.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(99)]
    [InlineData(0)]
    public void ARatingsStarsLightAtMostEveryMark(int star)
    {
        using var s = new HubScene(standIn);
        // Opens the page node without asking the server for a guardian, just to borrow the row
        // template from its ratings panel.
        var template = NodeManager.OpenNode<GuardianMainMyNode>(false, NodeManager.DefaultNodeDirectoryPath);
        Assert.NotNull(template);
        var panel = (GuardianMainMyCommentPanel)template!.panels[1];
        var item = SceneObject.Instantiate(panel.item!, panel.content!);
        // The data must be in place before Open, which sets the marks from it.
        item.data = new GuardianOrderFeedback { Star = star, NickName = "n", Content = "c", CreateTime = 0 };
        item.Open();
        Assert.Equal(item.starts.Select((_, i) => i < star), item.starts.Select(t => t.isOn));
    }

    [Fact]
    public void TappingTheIntroductionTwiceRestartsSoundAndMeter()
    {
        using var s = new HubScene(standIn);
        var (_, url) = Clip(4);
        var id = Guardian("安然", voice: url, voiceTime: 4);
        var page = OpenPage(s, id);
        var meter = page.voiceAnimTool!;
        Assert.Equal("4″", meter.timeText!.text);
        s.Settle(20);
        s.Click(meter.gameObject);
        Assert.True(s.Until(() => page.audioSource!.isPlaying && meter.IsPlaying), "plays");
        // The sound is still playing at the second tap, so isPlaying could not tell a restart from
        // the first play; a higher generation can.
        var generation = page.audioSource!.PlayGeneration;
        s.StepSeconds(2.2);
        // The meter counts down: 4 s less 2.2 s leaves about 1.8, and the bound of 2.5 allows for
        // coarse ticks.
        Assert.True(meter.curTime <= 2.5f);
        s.Click(meter.gameObject);
        Assert.True(s.Until(() => page.audioSource.PlayGeneration > generation), "again");
        Assert.True(page.audioSource.time < 0.5f);
        Assert.True(meter.curTime >= 3.5f, "the meter starts over");
        // Five seconds outlast the restarted four, so the meter must have stopped by itself.
        s.StepSeconds(5);
        Assert.False(meter.IsPlaying);
    }

    [Fact]
    public void AZeroLengthEndsTheMeterWithinItsFirstSecond()
    {
        using var s = new HubScene(standIn);
        var (_, url) = Clip(1);
        var id = Guardian("安然", voice: url, voiceTime: 0);
        var page = OpenPage(s, id);
        var meter = page.voiceAnimTool!;
        // Started directly instead of by a tap, so that the meter is tested apart from the sound.
        // It does start with a length of 0, and must then stop at 0, not below.
        meter.PlayAnim();
        Assert.True(meter.IsPlaying);
        s.StepSeconds(1);
        Assert.Equal((false, 0f), (meter.IsPlaying, meter.curTime));
    }

    [Fact]
    public void AGuardianWithoutRatingsAsDrawn()
    {
        using var s = new HubScene(standIn, render: true);
        var id = Guardian("青禾", tags: "2,3", level: 1, cert: "lumo/Assets/cert.png", voiceTime: 12);
        // Seeded before the page opens, so that the random draws repeat from run to run and the
        // picture can be compared with a stored one.
        VoiceAnimRandom.Current = new Random(35);
        var page = OpenPage(s, id);
        s.Settle(30);
        var panel = (GuardianMainMyCommentPanel)page.panels[1];
        s.Click(panel.toggle!.gameObject);
        Assert.True(s.Until(() => page.curPanel == panel && !panel.isCreating && panel.empty!.activeSelf), "no ratings");
        s.Settle(30);
        // Up to 0.2% of the picture may differ beyond the tolerance. Picture steps another 40
        // frames itself before it captures.
        GoldenImage.AssertMatches(s.Picture(), "guardian-home-page-no-ratings", tolerance: 8, maxDifferingShare: 0.002);
    }

    [Fact]
    public void AnotherGuardiansPageLooksAsAuthoredOnEachPanel()
    {
        using var s = new HubScene(standIn, render: true);
        var id = Guardian("安然", tags: "2,3,4", level: 3, cert: "lumo/Assets/cert.png", voiceTime: 12);
        standIn.Server.State.Guardians.AddGuardianRating(id, 900_201, 5, "很温柔，听我说了很久，心里轻松多了。", 1_700_000_000_000);
        standIn.Server.State.Guardians.AddGuardianRating(id, 900_202, 4, "回复很及时。", 1_700_100_000_000);
        // A single wait of 150000 ms, which is 2.5 minutes for the reply time in the picture.
        standIn.Server.State.Guardians.AddGuardianWait(id, 900_201, 1_000_000, 1_150_000);
        VoiceAnimRandom.Current = new Random(35);
        var page = OpenPage(s, id);
        s.Settle(30);
        // Taken before the ratings tab is clicked, while the basic panel is still the open one.
        GoldenImage.AssertMatches(s.Picture(), "guardian-home-page-basic", tolerance: 8, maxDifferingShare: 0.002);
        var panel = (GuardianMainMyCommentPanel)page.panels[1];
        s.Click(panel.toggle!.gameObject);
        // Both rows must exist before the capture; the panel becomes current before its rows have
        // been created.
        Assert.True(s.Until(() => page.curPanel == panel && !panel.isCreating && panel.items.Count == 2), "ratings");
        s.Settle(30);
        GoldenImage.AssertMatches(s.Picture(), "guardian-home-page-ratings", tolerance: 8, maxDifferingShare: 0.002);
    }
}
