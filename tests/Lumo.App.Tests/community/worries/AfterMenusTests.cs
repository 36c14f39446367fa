using Lumo.App.Community;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Community;

/// <summary>The detail page's menus: the publisher's switches, the passer-by's report; and the one-shot hug animation.</summary>
public sealed class AfterMenusTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public AfterMenusTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// OpenNode does not give the page at once, so the helper waits for the server's answer before
    /// reading it. It returns with the menu already open.
    /// </summary>
    private static AfterReliefNode OpenPage(WorryScene w, int id, ObserverType type)
    {
        AfterReliefNode.OpenNode(id, type);
        Assert.True(w.Until(() => NodeManager.GetNode<AfterReliefNode>() is not null));
        w.Scene.StepSeconds(0.5);
        var page = NodeManager.GetNode<AfterReliefNode>()!;
        w.Scene.Click(page.btnMore!);
        w.Scene.StepSeconds(0.5);
        return page;
    }

    /// <summary>
    /// Waits until no request is running, then lets the screen catch up. A reply held back by a
    /// test has to be released first.
    /// </summary>
    private static void Settle(WorryScene w)
    {
        Assert.True(w.Until(() => w.Scene.Host.Runtime.WorkInFlight == 0));
        w.Scene.StepSeconds(0.5);
    }

    /// <summary>
    /// The requests are in sending order, so the last element is the latest change.
    /// </summary>
    private static List<RequestResetProblemStatus_C2S> Resets(WorryScene w) =>
        w.Envelopes(ProtoId.RequestResetProblemStatus).Select(m => m.RequestResetProblemStatus).ToList();

    [Fact]
    public void ThePublisherMenuShowsTheKeptSwitches_AnonymityOffKeepsPublicAnswers_NamesThePublisher()
    {
        using var w = new WorryScene(standIn);
        var me = w.LogIn("一个很长很长的名字");
        var id = w.Seed(me, "标题", "内容内容内容。", anonymous: true, publicAnswer: true);
        var cards = 0;
        RavOdiManger.Instance.anonyAction.AddListener(_ => cards++);
        var page = OpenPage(w, id, ObserverType.Puglisher);
        var menu = page.morePanel!.puglisherWindow!;
        Assert.True(menu.gameObject.activeSelf);
        Assert.False(page.morePanel.passerbyWindow!.gameObject.activeSelf);
        Assert.Equal((true, false), (menu.toggleAnony!.isOn, menu.toggleOnlySelfSee!.isOn));
        Assert.Equal("匿名", page.nameText!.text);
        // Setting the switches to the kept values while opening must not count as a change by the
        // user.
        Assert.Empty(Resets(w));

        w.Scene.Click(menu.toggleAnony.gameObject);
        Settle(w);
        var sent = Assert.Single(Resets(w));
        // A request carries both flags, so changing one has to repeat the other's kept value;
        // otherwise private or public answers would change along with anonymity.
        Assert.Equal((id, false, true), (sent.ProblemId, sent.IsAnonymity, sent.PublicAnswer));
        // The name has nine characters; seven are shown, followed by an ellipsis.
        Assert.Equal("一个很长很长的…", page.nameText.text);
        Assert.Contains(WorryScene.Tips(), t => t.text == RavOdiManger.ShownNameTip);
        Assert.Equal(1, cards);
        Assert.False(menu.gameObject.activeSelf);
        Assert.False(AfterReliefNode.readData!.Problem.IsAnonymity);

        page.morePanel.Open(ObserverType.Puglisher);
        w.Scene.StepSeconds(0.5);
        menu.toggleOnlySelfSee.SetIsOn(true);
        Settle(w);
        // Anonymity is still false here, which shows that the second request starts from the saved
        // result of the first. The count stays at 1 because anonyAction belongs to the anonymity
        // switch.
        Assert.Equal((false, false), (Resets(w)[^1].IsAnonymity, Resets(w)[^1].PublicAnswer));
        Assert.Contains(WorryScene.Tips(), t => t.text == AfterPuglisherWindow.SavedTip);
        Assert.Equal(1, cards);
    }

    [Fact]
    public void ARefusalKeepsMenuAndWorry_ASwitchTouchedWhileOneIsPendingIsPutBackSendingNothing()
    {
        using var w = new WorryScene(standIn);
        var me = w.LogIn("我");
        var id = w.Seed(me, "标题", "内容内容内容。", anonymous: false, publicAnswer: true);
        var page = OpenPage(w, id, ObserverType.Puglisher);
        var menu = page.morePanel!.puglisherWindow!;
        var release = new TaskCompletionSource();
        using (w.Override(ProtoId.RequestResetProblemStatus, _ => async r => { await release.Task; return GateReplies.Failure(r.Id); }))
        {
            menu.toggleAnony!.SetIsOn(true);
            // The condition is never true, so this just lets time pass while one request is held.
            w.UntilWhileHeld(1, () => false, 10);
            menu.toggleOnlySelfSee!.SetIsOn(true);
            Assert.False(menu.toggleOnlySelfSee.isOn);
            release.SetResult();
            Settle(w);
        }
        var sent = Assert.Single(Resets(w));
        // The only request carries the first switch's new value and the old public answer. The
        // touch in between left no trace in it.
        Assert.Equal((true, true), (sent.IsAnonymity, sent.PublicAnswer));
        Assert.True(menu.gameObject.activeSelf);
        // The refused change must not reach the kept worry, because the menu takes its switches
        // from there when it opens again.
        Assert.Equal((false, true), (AfterReliefNode.readData!.Problem.IsAnonymity, AfterReliefNode.readData.Problem.PublicAnswer));
        Assert.Equal("我", page.nameText!.text);

        // Opening again shows the kept worry.
        page.morePanel.Open(ObserverType.Puglisher);
        w.Scene.Step();
        Assert.False(menu.toggleAnony.isOn);
    }

    [Fact]
    public void APasserByReportsAReasonAndTheMenuStays_ThePublisherMenuNeverShows()
    {
        using var w = new WorryScene(standIn);
        var author = w.LogIn("作者");
        var id = w.Seed(author, "标题", "内容内容内容。");
        w.LogIn("路人");
        // The page is asked for as publisher on purpose. The logged-in user did not write the
        // worry, so the passer-by's menu must appear all the same.
        var page = OpenPage(w, id, ObserverType.Puglisher);
        var menu = page.morePanel!.passerbyWindow!;
        Assert.True(menu.gameObject.activeSelf);
        Assert.False(page.morePanel.puglisherWindow!.gameObject.activeSelf);
        Assert.False(menu.menu!.activeSelf);
        w.Scene.Click(menu.btnReport!);
        Assert.True(menu.menu.activeSelf);
        w.Scene.Click(menu.btnFraud!);
        Assert.True(w.Until(() => WorryScene.Tips().Any(t => t.text == AfterReliefNode.ReportedText)));
        Assert.True(menu.menu.activeSelf);
        Assert.Equal("诈骗或广告引流", Assert.Single(w.Server.State.Worries.WorryReports()).Reason);
    }

    [Fact]
    public void TheHugEndHidesThreeTenthsOfASecondAfterItsFirstPlay()
    {
        using var scene = new ScreenScene();
        var go = new SceneObject("HugEnd");
        go.transform.SetParent(scene.Root, false);
        var image = go.AddComponent<Image>();
        var frame = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f));
        var end = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f));
        var anim = go.AddComponent<SequenceAnimation>();
        anim.FPS = 20;
        anim.SpriteFrames = [frame, frame, frame];
        anim.isSetNativeSize = false;
        var hug = go.AddComponent<AfterRelieHugEnd>();
        hug.endSprite = end;
        scene.Step();
        anim.Play();
        scene.StepSeconds(0.4);
        // Three frames at 20 per second take 0.15 seconds, and 0.3 more end at 0.45. At 0.4 the
        // end sprite is therefore still visible, and at 0.75 the object is hidden.
        Assert.Same(end, image.sprite);
        Assert.True(go.activeSelf);
        scene.StepSeconds(0.35);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void ThePublisherMenuAsDrawn()
    {
        using var w = new WorryScene(standIn, render: true);
        var me = w.LogIn("晚风");
        var id = w.Seed(me, "和妈妈又吵架了", "她总觉得我应该回老家找工作，我想留在这座城市试一试。", WorriesType.Household, anonymous: true, topic: "#和父母的距离");
        OpenPage(w, id, ObserverType.Puglisher);
        w.Scene.StepSeconds(1);
        GoldenImage.AssertMatches(w.Scene.Picture(), "worry-publisher-menu", tolerance: 8, maxDifferingShare: 0.002);
    }
}
