/*
 * Plays the first-run questionnaire from the decision to open it, through its pages, to the
 * report, the done flag and the VIP offer. Answer handles one page by its type, and AnswerAll
 * repeats it until the node closes. Results are checked in three places: the user's row on the
 * server, the synced save on the server, and the local copy in Preferences. The done flag may be
 * stored only after the server has accepted the report, while the offer does not wait for that.
 * Tests that hold or refuse the report swap the server's handler through GuideScene.Override.
 */
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Records;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Records;

/// <summary>The first-run questionnaire against the stand-in: when it opens, what it sends and stores, and where it ends.</summary>
public sealed class NoviceGuideFlowTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public NoviceGuideFlowTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// The name under which the synced key is kept on the device; the server stores it under
    /// save_key itself.
    /// </summary>
    private static string LocalKey => SyncDataManager.LocalKey(NoviceGuideNode.save_key);

    /// <summary>
    /// What is stored before the start. Empty is a stored empty string, unlike Nothing, where no
    /// key exists.
    /// </summary>
    public enum Stored { Nothing, ServerDown, Empty, Done, DoneOnServerOnly }

    /// <summary>
    /// Only a missing value opens the questionnaire. An empty string counts as a value and keeps it
    /// away, as does a value that only the server has. When the server cannot be reached, the key
    /// counts as missing, and the user is asked.
    /// </summary>
    [Theory]
    [InlineData(Stored.Nothing, true)]
    [InlineData(Stored.ServerDown, true)]
    [InlineData(Stored.Empty, false)]
    [InlineData(Stored.Done, false)]
    [InlineData(Stored.DoneOnServerOnly, false)]
    public void TheQuestionnaireOpensAtStartOnlyWhenTheSyncedKeyHasNoValue(Stored stored, bool opens)
    {
        using var s = new GuideScene(standIn);
        switch (stored)
        {
            // Set only now, because the GuideScene constructor needs a working server to sync its
            // time.
            case Stored.ServerDown: AppSettings.Set(NetWorkConfigUtils.OnlineGateSetting, "http://127.0.0.1:9"); break;
            case Stored.Empty: Preferences.SetString(LocalKey, ""); break;
            case Stored.Done: Preferences.SetString(LocalKey, "1"); break;
            case Stored.DoneOnServerOnly: s.Server.State.AppData.SetSaves(s.User, [(NoviceGuideNode.save_key, "1")]); break;
        }
        var answered = false;
        NoviceGuideNode.OpenNode();
        // Asks for another key after the questionnaire's own request; its answer marks the point
        // from which Settle gives the node time to open. Without it, a false result could just
        // mean that it was checked too early.
        SyncDataManager.Instance.GetCache("probe-after", _ => answered = true);
        Assert.True(s.Pump(() => answered, 600));
        s.Settle();
        Assert.Equal(opens, NodeManager.GetNode<NoviceGuideNode>() is not null);
    }

    /// <summary>Answers the page on screen the way a user would and steps until the flow moved on.</summary>
    internal static void Answer(GuideScene s, NoviceGuideNode node)
    {
        var page = node.curPanel!;
        // The case order matters: pages with their own way of answering come before the general
        // toggle pages, and the default takes what is left.
        switch (page)
        {
            case NoviceGuide_Lumo:
                s.Screen.StepSeconds(5.1);
                s.Screen.Click(page.btnNext!);
                break;
            case NoviceGuide_Sex:
                // Chooses one and then the other, so the later choice must replace the first. The
                // tests expect Sex.Female, which is togs[0].
                s.Screen.Click(page.togs[1].gameObject);
                s.Screen.Click(page.togs[0].gameObject);
                s.Screen.Click(page.btnNext!);
                break;
            case NoviceGuide_Goal goal:
                // Clicked in reverse order on purpose: the stored target lists the goals in the
                // order of the clicks, not of the page.
                s.Screen.Click(goal.goalTogs[1].gameObject);
                s.Screen.Click(goal.goalTogs[0].gameObject);
                s.Screen.Click(page.btnNext!);
                break;
            case NoviceGuideToggleBase multi:
                // The Hope page gets all its toggles clicked, the other pages of this kind only
                // the first.
                foreach (var t in multi is NoviceGuide_Hope ? multi.goalTogs : multi.goalTogs.Take(1)) s.Screen.Click(t.gameObject);
                s.Screen.Click(page.btnNext!);
                break;
            case NoviceGuide_Affirm affirm:
                s.Screen.Click(affirm.btnShiShi!);
                break;
            case NoviceGuide_GrowUp:
                // This page has no click; it moves on by itself. The test for a destroyed node
                // comes first, because its members may not be read after that.
                Assert.True(s.Pump(() => !node || node.curPanel != page || node.IsClosing, 1200));
                break;
            default:
                // Takes the last choice, which is why the tests read the expected captions from
                // togs[^1]. A page without toggles is simply continued.
                if (page.togs.Count > 0) s.Screen.Click(page.togs[^1].gameObject);
                s.Screen.Click(page.btnNext!);
                break;
        }
        s.Screen.StepSeconds(0.4);
    }

    /// <summary>
    /// Each answer must move on by exactly one page or close the node. The number of panels bounds
    /// the loop, so a stuck page fails with its index instead of looping for ever.
    /// </summary>
    private static void AnswerAll(GuideScene s, NoviceGuideNode node)
    {
        for (var guard = 0; guard < node.panels.Count && node && !node.IsClosing; guard++)
        {
            var before = node.curIndex;
            Answer(s, node);
            Assert.True(node.IsClosing || node.curIndex == before + 1, "page " + before + " did not move on");
        }
    }

    [Fact]
    public void AnsweredQuestionsReachTheServersRowAndTheDoneFlagIsStoredAfterTheTrueReport()
    {
        using var s = new GuideScene(standIn);
        var resets = 0;
        // Counts the reports and passes them on to the real handler, so the server's row still
        // changes. Interlocked keeps the count right if handlers overlap.
        using var count = s.Override(ProtoId.RequestResetUserInfo, real => r => { Interlocked.Increment(ref resets); return real(r); });
        var node = s.OpenQuestionnaire();
        Assert.Same(node.panels[0], node.curPanel);
        // Captions are read before answering, because the node and its panels are gone afterwards.
        var age = NoviceGuideBase.Caption(node.panels.OfType<NoviceGuide_Age>().Single().togs[^1]);
        var status = NoviceGuideBase.Caption(node.panels.OfType<NoviceGuide_Status>().Single().togs[^1]);
        var goal = node.panels.OfType<NoviceGuide_Goal>().Single();
        var goals = goal.goalTogs[1].Caption + ";" + goal.goalTogs[0].Caption;
        AnswerAll(s, node);
        Assert.True(s.Pump(() => s.ServerSave(NoviceGuideNode.save_key) == "1", 600));

        // One report carries all the answers; a report for each page would give a higher count.
        Assert.Equal(1, resets);
        var row = s.Server.State.Accounts.FindUser(s.User)!.Profile;
        Assert.Equal((Sex.Female, age, status, goals), (row.Sex, row.UserAgeSection, row.CurrentStatus, row.Target));
        // If both captions were empty, the comparison of the rows could pass without any answer
        // having arrived.
        Assert.NotEqual("", age + status);
        Assert.Equal("1", Preferences.GetString(LocalKey));
        Assert.Equal(Sex.Female, Lumo.App.Account.UserInfoModel.Instance.data!.sex);
        s.Settle();
        Assert.Null(NodeManager.GetNode<NoviceGuideNode>());
        Assert.NotNull(NodeManager.GetNode<NoviceGuideVIPNode>());
    }

    /// <summary>
    /// The whole way of a new guest: start, answers, offer, payment, and a later start on a device
    /// without the local key. Unlike the tests that use OpenQuestionnaire, it goes through
    /// OpenNode's own check of the key.
    /// </summary>
    [Fact]
    public void ANewGuestAnswersBuysTheYearlyCardAndIsNotAskedAgain()
    {
        using var s = new GuideScene(standIn);
        NoviceGuideNode.OpenNode();
        Assert.True(s.Pump(() => NodeManager.GetNode<NoviceGuideNode>() is not null, 600));
        var node = NodeManager.GetNode<NoviceGuideNode>()!;
        s.Screen.StepSeconds(0.5);
        AnswerAll(s, node);
        Assert.True(s.Pump(() => s.ServerSave(NoviceGuideNode.save_key) == "1", 600));
        Assert.Equal(Sex.Female, s.Server.State.Accounts.FindUser(s.User)!.Profile.Sex);

        var offer = NodeManager.GetNode<NoviceGuideVIPNode>()!;
        Assert.True(s.Pump(() => offer.req_data is not null));
        s.Screen.StepSeconds(0.5);
        // The yearly card is already selected when the offer arrives, so the buy button is clicked
        // without a choice.
        Assert.Same(offer.nianVipData, offer.curSkuData);
        var before = s.Server.State.Commerce.Wallet(s.User).VipEndMs;
        s.Screen.Click(offer.buyBtn!);
        s.Screen.StepSeconds(0.5);
        var pay = NodeManager.GetNode<Lumo.App.Commerce.PayNode>()!;
        s.Screen.Click(pay.payPanelStyle1!.btnPay!);
        Assert.True(s.Pump(() => NodeManager.GetNode<NoviceGuideVIPNode>() is null, 900));
        var order = Assert.Single(s.Server.State.Commerce.Orders(s.User));
        Assert.Equal((CommerceStore.OrderPaid, offer.nianVipData!.SkuId), (order.State, order.SkuId));
        var wallet = s.Server.State.Commerce.Wallet(s.User);
        // Checks that the end of the membership moved by more than 300 days, which a monthly card
        // could not do, without fixing the exact length of a year's card.
        Assert.True(wallet.VipEndMs > before + 300 * CommerceStore.DayMs);

        // Another phone: nothing stored there, the server's value keeps the questionnaire away.
        Preferences.DeleteKey(LocalKey);
        NoviceGuideNode.OpenNode();
        s.Settle(120);
        Assert.Null(NodeManager.GetNode<NoviceGuideNode>());
    }

    /// <summary>
    /// The two calls add up: the empty status in the second does not wipe 上学中 from the first. Empty
    /// strings and Sex.Default mean "not answered", so the server keeps male and 25-35岁 from the
    /// scene's user.
    /// </summary>
    [Fact]
    public void AReportWithoutASexAnswerKeepsTheStoredSexAndAge()
    {
        using var s = new GuideScene(standIn);
        var node = s.OpenQuestionnaire();
        node.SetUserInfo("", "上学中", "", Sex.Default);
        node.SetUserInfo("", "", "缓解压力", Sex.Default);
        node.SendUserInfo();
        Assert.True(s.Pump(() => Preferences.GetString(LocalKey, "") == "1", 600));
        var row = s.Server.State.Accounts.FindUser(s.User)!.Profile;
        Assert.Equal((Sex.Male, "25-35岁", "上学中", "缓解压力"), (row.Sex, row.UserAgeSection, row.CurrentStatus, row.Target));
    }

    [Fact]
    public void ARefusedReportLeavesTheKeyUnsetAndTheNextStartAsksAgain()
    {
        using var s = new GuideScene(standIn);
        // The refusal holds only inside this block; after it the real handler is back for the
        // second start.
        using (s.Override(ProtoId.RequestResetUserInfo, _ => r => ValueTask.FromResult(GateReplies.Failure(r.Id, ErrorCode.ErrorParamError))))
        {
            var node = s.OpenQuestionnaire();
            node.SetUserInfo("", "", "", Sex.Female);
            node.SendUserInfo();
            s.Settle(120);
        }
        Assert.False(Preferences.HasKey(LocalKey));
        Assert.Null(s.ServerSave(NoviceGuideNode.save_key));
        // The app's own copy must not take over the new sex either, as the server has refused it.
        Assert.Equal(Sex.Male, Lumo.App.Account.UserInfoModel.Instance.data!.sex);

        // Removes the first questionnaire, so that the node found at the end can only come from
        // the new start.
        NodeManager.GetNode<NoviceGuideNode>()!.DestroyNode();
        s.Settle();
        NoviceGuideNode.OpenNode();
        Assert.True(s.Pump(() => NodeManager.GetNode<NoviceGuideNode>() is not null, 600));
    }

    [Fact]
    public void LeavingTheLastPageOpensTheOfferBeforeTheReportIsAnswered()
    {
        using var s = new GuideScene(standIn);
        // The report waits on this source, so the test decides when the server answers.
        var release = new TaskCompletionSource();
        using var hold = s.Override(ProtoId.RequestResetUserInfo, real => async r => { await release.Task; return await real(r); });
        try
        {
            // Must be set before the report is sent; otherwise the pump would wait for a request
            // that cannot finish until the test releases it.
            s.Held = 1;
            var node = s.OpenQuestionnaire();
            AnswerAll(s, node);
            s.Settle();
            Assert.NotNull(NodeManager.GetNode<NoviceGuideVIPNode>());
            Assert.False(Preferences.HasKey(LocalKey));
        }
        finally
        {
            // Released in the finally block, so a failed check does not leave the handler waiting.
            // The normal wait applies again once Held is 0.
            release.TrySetResult();
            s.Held = 0;
        }
        Assert.True(s.Pump(() => Preferences.GetString(LocalKey, "") == "1", 600));
    }

    /// <summary>
    /// Leaving by the back key stores nothing under the done key and skips the offer.
    /// </summary>
    [Fact]
    public void TheBackKeyEndsTheQuestionnaireWithoutTheOffer()
    {
        using var s = new GuideScene(standIn);
        s.OpenQuestionnaire();
        s.Screen.Back();
        s.Settle();
        Assert.Null(NodeManager.GetNode<NoviceGuideNode>());
        Assert.Null(NodeManager.GetNode<NoviceGuideVIPNode>());
        Assert.False(Preferences.HasKey(LocalKey));
    }

    [Fact]
    public void OpeningAndClosingTheQuestionnaireLeavesNothingBehind()
    {
        using var s = new GuideScene(standIn);
        // Opens and closes the node 20 times on the same scene, so that an object left behind in
        // each round adds up. The half second after Close lets the closing finish before the round
        // is measured.
        Lumo.Fixtures.LeakCheck.AssertRoundsLeaveNothing(s.Host.Runtime.Scene, () =>
        {
            var node = s.OpenQuestionnaire();
            s.Screen.StepSeconds(1);
            node.Close();
            s.Screen.StepSeconds(0.5);
        }, rounds: 20);
    }
}
