using Lumo.App.Games;
using Lumo.App.Platform;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;
using static Lumo.App.Tests.Games.GameFrame;

namespace Lumo.App.Tests.Games;

/// <summary>The ready page on the packaged tables against the stand-in: gate, picture, sources, favourite, scores, professor.</summary>
public sealed class GameReadyTests : IClassFixture<GateStandIn>, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so scene and browser start
    /// fresh, while the GateStandIn is shared by them all.
    /// </summary>
    private readonly GameScene scene;
    private readonly Browser browser = new();

    public GameReadyTests(GateStandIn standIn)
    {
        scene = new GameScene(standIn, render: true);
        // The bridge is static, so it is replaced before Boot; from then on a link click lands in
        // this instance's recorder, which the source test reads.
        PlatformBridges.Browser = browser;
        scene.Boot();
    }

    public void Dispose() => scene.Dispose();

    private static SingleGameManager Hub => SingleGameManager.Instance;

    /// <summary>The rows below the fold come into view, as the user scrolls down.</summary>
    private void ScrollDown(GameReadyNode page)
    {
        // Zero is the bottom of the scroll range. The three frames let the rows take their new
        // places before a test clicks one of them.
        page.gameObject.GetComponentInChildren<ScrollRect>()!.verticalNormalizedPosition = 0;
        scene.Screen.Step(3);
    }

    /// <summary>
    /// Matches the whole path, so a count that stays at 1 after a second showing proves the picture
    /// came from the cache.
    /// </summary>
    private int Fetches(string path) => scene.Server.Journal.Entries.Count(e => e.Path == path);

    /// <summary>
    /// Columns are mode, unlock type, membership and expected lock. The first row is the locked
    /// case; each other row changes exactly one of its three conditions, and that alone must open
    /// the gate.
    /// </summary>
    public static TheoryData<GameModel, GameUnLockType, bool, bool> Gates => new()
    {
        { GameModel.Free, GameUnLockType.VIP, false, true },
        { GameModel.Free, GameUnLockType.VIP, true, false },
        { GameModel.Train, GameUnLockType.VIP, false, false },
        { GameModel.Free, GameUnLockType.Free, false, false },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void OnlyFreePlayOfAMembersGameByANonMemberShowsTheVipButton(GameModel mode, GameUnLockType unlock, bool vip, bool locked)
    {
        SetVip(vip);
        // Written onto the table's row before the page opens, because the page decides between the
        // two buttons from this value together with mode and membership.
        Hub.GetDataForId(2)!.gameUnLockType = unlock;
        var page = OpenReady(scene, 2, mode);
        Assert.Equal((!locked, locked), (page.btnStart!.activeSelf, page.btnVip!.activeSelf));
    }

    [Fact]
    public void APurchaseShowsTheStartButtonWithoutReopening()
    {
        SetVip(false);
        Hub.GetDataForId(8)!.gameUnLockType = GameUnLockType.VIP;
        var page = OpenReady(scene, 8, GameModel.Free);
        Assert.True(page.btnVip!.activeSelf);
        // Membership changes while the page is open and the test asks for no refresh, so the
        // buttons must follow the change by themselves. The Same check rules out a replacement
        // page.
        SetVip(true);
        Assert.Same(page, Ready);
        Assert.Equal((true, false), (page.btnStart!.activeSelf, page.btnVip.activeSelf));
    }

    [Fact]
    public void AnUncachedPictureIsFetchedOnlyAfterTheEnter_ACachedOneShowsAtOnce()
    {
        const string path = "/lumo/Assets/Game/Display/GameReady/3.jpg";
        Hub.OpenGameReadyNode(3, GameModel.Free, false);
        // Two frames are still within the enter transition, so the journal must not hold the
        // request yet.
        scene.Screen.Step(2);
        Assert.Equal(0, Fetches(path));
        Assert.True(scene.Until(() => Ready!.displayImg!.sprite is not null));
        Assert.Equal(1, Fetches(path));
        Assert.Equal(Color.white, Ready!.displayImg!.color);

        // The page is destroyed and given two frames to go before the second opening. No frame is
        // stepped between that opening and the sprite check, so the picture has to be set within
        // the open call itself.
        Ready.DestroyNode();
        scene.Screen.Step(2);
        Hub.OpenGameReadyNode(3, GameModel.Free, false);
        Assert.NotNull(Ready!.displayImg!.sprite);
        Assert.Equal(1, Fetches(path));
    }

    [Fact]
    public void SourceRowsShowGreySourceAndAnOpenHint_AShorterListHidesTheRest_OnlyWebLinksOpen()
    {
        var page = OpenReady(scene, 5, GameModel.Free);
        var ui = Hub.GetUIDataForId(5)!;
        Assert.Equal(5, page.sourceLinkItems.Count(r => r.gameObject.activeSelf));
        var row = page.sourceLinkItems[0];
        // The row shows the source in grey and the hint on a second line. The link goes to the
        // log, not into the row.
        Assert.Equal("<color=#9F9F9F>" + ui.subjectSources[0] + "</color> \n" + GameReadyNode.OpenLinkHint, row.text);
        Assert.True(scene.Screen.Logged(LogType.Log, "来源:" + ui.subjectSources[0] + " 链接:" + ui.subjectSourceLinks[0]));
        ScrollDown(page);
        scene.Screen.Click(row.gameObject);
        Assert.Equal([ui.subjectSourceLinks[0]], browser.opened);

        // Source and link pair up by index, so both arrays are replaced together. Three entries
        // now meet five rows: rows 0 to 2 are filled and rows 3 and 4 must hide instead of keeping
        // their old text.
        ui.subjectSources = ["甲", "乙", "丙"];
        ui.subjectSourceLinks = ["file:///etc/passwd", "javascript:alert(1)", "https://example.org/a"];
        page.Open();
        page.RefreshView();
        scene.Screen.Step(2);
        Assert.Equal([true, true, true, false, false], page.sourceLinkItems.Select(r => r.gameObject.activeSelf));
        // Only a row whose link opens offers to open it; no row shows its address.
        Assert.Equal(["<color=#9F9F9F>甲</color>", "<color=#9F9F9F>乙</color>", "<color=#9F9F9F>丙</color> \n" + GameReadyNode.OpenLinkHint], page.sourceLinkItems.Take(3).Select(r => r.text));
        // Drops the link recorded by the first click; otherwise the Empty check after the two
        // refused links would fail.
        browser.opened.Clear();
        ScrollDown(page);
        scene.Screen.Click(page.sourceLinkItems[0].gameObject);
        scene.Screen.Click(page.sourceLinkItems[1].gameObject);
        Assert.Empty(browser.opened);
        Assert.True(scene.Error("来源链接不是网页地址,不打开:file:///etc/passwd"));
        scene.Screen.Click(page.sourceLinkItems[2].gameObject);
        Assert.Equal(["https://example.org/a"], browser.opened);
    }

    [Fact]
    public void TheToggleShowsTheFavouriteSilently_ATapSendsTheRequest()
    {
        var done = false;
        // Makes game 2 a favourite on the server first and waits for the reply. The journal is
        // then cleared, so that this setup request cannot be taken for one sent by the page.
        Lumo.App.Content.CollectManager.Instance.RequestCollect(CollectType.Train, 2, true, _ => done = true);
        Assert.True(scene.Until(() => done));
        scene.Server.Journal.Clear();

        var page = OpenReady(scene, 2, GameModel.Free);
        Assert.True(page.toggleCollect!.isOn);
        // Setting the toggle from stored data must not run the path a tap takes, or merely opening
        // the page would send a request.
        Assert.DoesNotContain(scene.Posted(), m => m.ProtoId is ProtoId.RequestCollect or ProtoId.RequestCancelCollect);

        // The toggle starts on, so the first tap cancels and the second collects again. Waiting
        // for each request keeps the two taps in order.
        scene.Screen.Click(page.toggleCollect.gameObject);
        Assert.True(scene.Until(() => scene.Posted().Any(m => m.ProtoId == ProtoId.RequestCancelCollect)));
        scene.Screen.Click(page.toggleCollect.gameObject);
        Assert.True(scene.Until(() => scene.Posted().Any(m => m.ProtoId == ProtoId.RequestCollect)));
    }

    [Fact]
    public void AfterAFreeRunTheReadyPageShowsTheNewBestAndLast()
    {
        var page = OpenReady(scene, 2, GameModel.Free);
        Assert.Equal(("0", "0"), (page.historyMaxScoreText!.text, page.lastScoreText!.text));
        page.StartGame();
        scene.Screen.StepSeconds(0.6);
        FinishAtFirstTarget(scene);
        scene.Screen.Click(Settle!.btnEnd!);
        scene.Screen.StepSeconds(0.6);
        // The last node is the top one, so ending the run has returned to the same page object,
        // whose texts must have changed from 0 to 3 without a reopening.
        Assert.Same(page, NodeManager.nodes[^1]);
        Assert.Equal(("3", "3"), (page.historyMaxScoreText.text, page.lastScoreText.text));
        // The server took the run as its best too.
        Assert.True(scene.Until(() => scene.Server.State.AppData.GetSaves(scene.UserId, ["Game_2_Data"]).Select(p => (int?)System.Text.Json.Nodes.JsonNode.Parse(p.value)!["maxHistoryScore"]).SingleOrDefault() == 3));
    }

    [Fact]
    public void ClosedPagesLeaveNoUserInfoListenersOrObjects()
    {
        var ev = Lumo.App.Core.GlobalActionManager.Instance.updateInfoEvent;
        void Round()
        {
            OpenReady(scene, 1, GameModel.Free).Close();
            scene.Screen.StepSeconds(0.5);
        }
        // The first round is a warm-up for whatever is created once and kept. The baseline is
        // taken after it, so a single listener or object left behind per round would show as 20
        // too many.
        Round();
        var (listeners, objects) = (ev.GetRuntimeEventCount(), scene.Screen.Host.Scene.LiveObjectCount);
        for (var i = 0; i < 20; i++) Round();
        Assert.Equal((listeners, objects), (ev.GetRuntimeEventCount(), scene.Screen.Host.Scene.LiveObjectCount));
    }

    [Fact]
    public void TheProfessorCardShowsTheRecord_NoBirthdayEndsTheTitleInACommaAndParenthesis()
    {
        var page = OpenReady(scene, 5, GameModel.Free);
        ScrollDown(page);
        scene.Screen.Click(page.btnProfessorInfo!);
        var w = page.professorInfoWindow!;
        Assert.True(w.gameObject.activeSelf);
        Assert.Equal(("陈予安", "Chen Yu'an", "陈予安(Chen Yu'an,)"), (w.chineseNameText!.text, w.englishNameText!.text, w.briefTitleText!.text));
        Assert.Equal("研究音乐与情绪调节的心理学者", w.briefDesText!.text);
        // The texts are there at once, but the photo is loaded over the network and needs frames.
        Assert.True(scene.Until(() => w.icon!.sprite is not null));
        Assert.Equal(1, Fetches("/lumo/Assets/Game/Professor/4.png"));
    }

    [Fact]
    public void APhotoArrivingAfterTheCardClosedIsDropped()
    {
        var page = OpenReady(scene, 5, GameModel.Free);
        ScrollDown(page);
        var w = page.professorInfoWindow!;
        // No frame is stepped between opening and closing, so the photo is still on its way when
        // the card closes.
        page.OpenProfessorInfoWindow();
        Assert.Null(w.icon!.sprite);
        w.Close();
        scene.Screen.StepSeconds(0.5);
        Assert.False(w.gameObject.activeSelf);
        // Waits until the request is in the journal, then half a second more for the reply to
        // land. Without both steps the final null could just mean that the photo had not come yet.
        Assert.True(scene.Until(() => Fetches("/lumo/Assets/Game/Professor/4.png") == 1));
        scene.Screen.StepSeconds(0.5);
        Assert.Null(w.icon!.sprite);
    }

    [Fact]
    public void Goldens_MembersGateReadyPage_TrainingReadyPage_ProfessorCard()
    {
        SetVip(false);
        Hub.GetDataForId(8)!.gameUnLockType = GameUnLockType.VIP;
        var page = OpenReady(scene, 8, GameModel.Free);
        // Page picture and value icons load separately; a shot taken before they are all in would
        // differ from the golden.
        Assert.True(scene.Until(() => page.displayImg!.sprite is not null && page.valueItems.All(v => v.icon!.sprite is not null)));
        scene.Screen.StepSeconds(0.3);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game-ready-vip", tolerance: 8, maxDifferingShare: 0.001);

        // Removes the first page and steps, so that it has no part in the training picture.
        page.DestroyNode();
        scene.Screen.Step(2);
        page = OpenReady(scene, 5, GameModel.Train);
        Assert.True(scene.Until(() => page.displayImg!.sprite is not null && page.valueItems.All(v => v.icon!.sprite is not null)));
        scene.Screen.StepSeconds(0.3);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game-ready-train", tolerance: 8, maxDifferingShare: 0.001);

        ScrollDown(page);
        scene.Screen.Click(page.btnProfessorInfo!);
        var w = page.professorInfoWindow!;
        Assert.True(scene.Until(() => w.icon!.sprite is not null));
        scene.Screen.StepSeconds(0.5);
        GoldenImage.AssertMatches(scene.Screen.Picture(), "game-professor", tolerance: 8, maxDifferingShare: 0.001);
    }
}
