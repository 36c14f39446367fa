using System.Globalization;
using Lumo.App.Guardian;
using Lumo.App.Tests.Net;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The rating of a finished service: stars, the counter, submitting (taken or refused) and dismissing.</summary>
public sealed class RatingWindowTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public RatingWindowTests(GateStandIn standIn) => this.standIn = standIn;

    private static IEnumerable<string> TipTexts() => GateScene.Tips().Select(t => t.text);

    /// <summary>A service of the pair that ended a second ago; its order id.</summary>
    private long Finished(long guardian, long user)
    {
        // The times fit the 20-minute order: it is created 2000 s ago, starts 1201 s ago and ends
        // 1 s ago, so the service ran for exactly 1200 s.
        var now = standIn.Server.Days.NowMs;
        var order = standIn.Server.State.Guardians.AddGuardianOrder(new GuardianOrderSeed(guardian, user, 70001, 1, false, 20, "9.90", "9.90", OrderStatusEnum.OsFinish, Guid.NewGuid().ToString("D"), now - 2_000_000));
        standIn.Server.State.Guardians.StartGuardianService(order, now - 1_201_000, now - 1_000);
        return order;
    }

    /// <summary>
    /// Needs a chat page already open in the scene. The order id is set before Open(), and the
    /// settled frames let the window finish opening before a test touches it.
    /// </summary>
    private static ChatEvaluateWindow Rating(HubScene s, string evaluateId)
    {
        s.Hub.evaluateId = evaluateId;
        var w = s.Page!.chatEvaluateWindow!;
        w.Open();
        s.Settle(10);
        return w;
    }

    /// <summary>
    /// Any colour other than the exact Lit one counts as unlit, so a star caught halfway between
    /// colours would read as unlit.
    /// </summary>
    private static string[] StarColours(ChatEvaluateWindow w) =>
        Enumerable.Range(0, w.stars!.childCount).Select(i => w.stars.GetChild(i).GetComponent<Lumo.Host.Image>()!.color == Lumo.App.Core.RuntimeTool.TryParseHtmlString(ChatEvaluateWindow.Lit) ? "lit" : "unlit").ToArray();

    /// <summary>
    /// A tapped value of 0 means no star is touched; the window opens with five lit, so five are
    /// sent. The unnamed third argument is not used by the test.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "", "别聊赌博了", "别聊**了")]
    [InlineData(3, 3, "耐心", "", "")]
    [InlineData(1, 1, "", "谢谢你😀", "谢谢你😀")]
    public void ASubmittedRatingSendsTheChosenStarsAndTheCommentThenClosesWithTheThanks(int tapped, int sent, string _, string comment, string stored)
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        var order = Finished(grd.UserId, s.UserId);
        var w = Rating(s, order.ToString(CultureInfo.InvariantCulture));
        Assert.All(StarColours(w), c => Assert.Equal("lit", c));
        if (tapped > 0)
        {
            s.Click(w.stars!.GetChild(tapped - 1).gameObject);
            // Tapping the third star lights indexes 0 to 2 and turns 3 and 4 off, so a tap can
            // lower the rating as well as raise it.
            Assert.Equal(Enumerable.Range(0, 5).Select(i => i < tapped ? "lit" : "unlit"), StarColours(w));
        }
        w.inputField!.text = comment;
        // The counter counts UTF-16 units, as string.Length does: three Chinese characters and one
        // emoji give 3 + 2 = 5, shown as 5/200.
        Assert.Equal(comment.Length + "/200", w.texLimit!.text);
        w.OnBtnSure();
        Assert.True(s.Until(() => TipTexts().Contains(ChatEvaluateWindow.SubmittedTip)));
        Assert.Equal((order, sent, stored), standIn.Server.State.Guardians.GuardianFeedbacks(grd.UserId).Single());
        Assert.Equal("", s.Hub.evaluateId);
        // The synced value holds the pending order after its underscore, so one that ends in the
        // underscore has no rating waiting.
        Assert.True(s.Until(() => s.Synced(grd.Account, GrdChatManager.userCacheKey) is { } v && v.EndsWith('_')));
    }

    [Fact]
    public void ARefusedRatingKeepsTheStarsAndCommentAndSaysSo()
    {
        using var s = new HubScene(standIn);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        // An order of no finished service of this pair: the server refuses it.
        var w = Rating(s, "987654321");
        w.OnBtnStar(2);
        w.inputField!.text = "还行";
        w.OnBtnSure();
        Assert.True(s.Until(() => TipTexts().Contains(ChatEvaluateWindow.FailedTip)));
        // Both checks are needed: a window that has begun to close can still be active for some
        // frames.
        Assert.True(w.gameObject.activeSelf && !w.IsClosing);
        Assert.Equal((2, "还行", "987654321"), (w.star, w.inputField.text, s.Hub.evaluateId));
    }

    [Fact]
    public void DismissingClearsThePendingRatingUnreportedAndAnUnratedOneIsOfferedAgainAfterARestart()
    {
        // Both scenes must log in as the same user for the restart to find the pending rating, so
        // the id is chosen once here.
        var user = 396_000L + Random.Shared.Next(1000);
        using var grd = new HubPeer(standIn, guardian: true);
        using (var s = new HubScene(standIn, userId: user))
        {
            s.Open(grd);
            var order = Finished(grd.UserId, s.UserId).ToString(CultureInfo.InvariantCulture);
            s.Hub.evaluateId = order;
            // Index 1 is the part after the underscore, so writing the order there gives "5_"
            // followed by the order id.
            s.Hub.SetCacheVaule([1], [order], grd.Account);
            // The value must reach the server before the scene is disposed, because the second app
            // is given no evaluateId and can learn of the pending order only from there.
            Assert.True(s.Until(() => s.Synced(grd.Account, GrdChatManager.userCacheKey) == "5_" + order));
            s.Page!.FreshView();
            s.Settle(10);
            Assert.True(s.Page.chatEvaluateWindow!.gameObject.activeSelf);
        }
        // A restart: a new app opens the same chat and offers the rating again.
        using (var s = new HubScene(standIn, userId: user))
        {
            var page = s.Open(grd);
            s.Settle(10);
            Assert.True(page.chatEvaluateWindow!.gameObject.activeSelf);
            // Closing without submitting counts as an answer: the pending id is emptied locally
            // and in the synced value, yet no feedback is stored.
            page.chatEvaluateWindow.Close();
            s.Settle(10);
            Assert.Equal("", s.Hub.evaluateId);
            Assert.True(s.Until(() => s.Synced(grd.Account, GrdChatManager.userCacheKey) == "5_"));
            Assert.Empty(standIn.Server.State.Guardians.GuardianFeedbacks(grd.UserId));
        }
    }

    [Fact]
    public void TheRatingWindowAtThreeStars()
    {
        // The picture comparison needs a scene that renders; the order id "1" needs no order
        // behind it because nothing is submitted.
        using var s = new HubScene(standIn, render: true);
        using var grd = new HubPeer(standIn, guardian: true);
        s.Open(grd);
        s.Settle(30);
        var w = Rating(s, "1");
        w.OnBtnStar(3);
        w.inputField!.text = "TA很耐心地听我说完，谢谢";
        Lumo.Fixtures.GoldenImage.AssertMatches(s.Picture(), "guardian-rating-three-stars", tolerance: 8, maxDifferingShare: 0.002);
    }
}
