using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The me tab's head, badges, entries, inbox dot, background and sizes, against the stand-in.</summary>
public sealed class MeTabTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public MeTabTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Opens and refreshes the tab, then lets pending work settle and steps a further second, so
    /// callers read texts, positions and sizes after the first layout. Model values that the
    /// opening should show have to be set before this call.
    /// </summary>
    private static MainMyPanel Panel(LoginScene s)
    {
        var panel = PanelManager.GetPanel<MainMyPanel>(s.Screen.Root, PanelManager.DefaultPath)!;
        panel.Open();
        panel.RefreshView();
        s.Settle(10);
        s.Screen.StepSeconds(1);
        return panel;
    }

    /// <summary>
    /// The scene is handed over undisposed: the caller owns it. Since a deconstructed tuple can't
    /// be declared with using, callers alias the scene as _s only to have it disposed at the end of
    /// the test.
    /// </summary>
    private static (LoginScene s, long id) LoggedIn(GateStandIn standIn)
    {
        var s = new LoginScene(standIn);
        return (s, AccountSecurityTests.LogIn(s));
    }

    /// <summary>
    /// Ten characters pass whole, while the eleven-character name keeps its first ten and gains
    /// "…". The tagged name has nine characters, markup included, so it stays under the limit and
    /// must appear literally, which is why rich text has to be off.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十", "一二三四五六七八九十")]
    [InlineData("一二三四五六七八九十一", "一二三四五六七八九十…")]
    [InlineData("<b>粗体</b>", "<b>粗体</b>")]
    public void TheNicknameIsCutPastTenCharactersAndShownAsTyped(string nick, string shown)
    {
        var (s, _) = LoggedIn(standIn);
        using var _s = s;
        UserInfoModel.Instance.data!.nickName = nick;
        UserInfoModel.DisplayId = "8801234";
        var panel = Panel(s);
        Assert.Equal(shown, panel.nickName!.text);
        Assert.False(panel.nickName.supportRichText);
        Assert.Equal("ID:8801234", panel.userIdText!.text);
    }

    [Theory]
    [InlineData(true, MainMyPanel.VipTip)]
    [InlineData(false, MainMyPanel.NotVipTip)]
    public void OnlyTheBadgeOfTheUsersStateShowsAndTellsIt(bool vip, string tip)
    {
        var (s, _) = LoggedIn(standIn);
        using var _s = s;
        UserInfoModel.Instance.data!.isVip = vip;
        // Noon UTC falls on 27 December for offsets from UTC-12 to just under UTC+12, so in those
        // zones the expected date text is the same whether the time is formatted as local or as
        // UTC.
        UserInfoModel.Instance.data.vipEndTime = new DateTimeOffset(2027, 12, 27, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var panel = Panel(s);
        Assert.Equal((!vip, vip), (panel.vipNormal!.activeSelf, panel.vipTagSelect!.activeSelf));
        // A member's row tells until when the membership lasts rather than what it would unlock.
        Assert.Equal(vip ? "会员有效期至2027/12/27" : MainMyPanel.MembershipPitch,
            panel.btnMembership!.transform.Find("Hint")!.GetComponent<Lumo.Host.Text>()!.text);
        s.Screen.Click(vip ? panel.vipTagSelect : panel.vipNormal);
        s.Settle(5);
        Assert.Contains(tip, LoginScene.TipTexts());

        // A change of the user's record redraws the badge without reopening the tab.
        UserInfoModel.Instance.data.isVip = !vip;
        GlobalActionManager.Instance.InvokeUserInfoUpdateAction(UserInfoModel.Instance.data);
        // The expected pair is the mirror of the first one because vip still holds the old state:
        // for vip = true the record now says false, so the normal badge is back and the member
        // badge is gone.
        Assert.Equal((vip, !vip), (panel.vipNormal.activeSelf, panel.vipTagSelect.activeSelf));
    }

    [Fact]
    public void CopyPutsThePublicIdOnTheClipboard()
    {
        var (s, _) = LoggedIn(standIn);
        using var _s = s;
        UserInfoModel.DisplayId = "8801234";
        var panel = Panel(s);
        s.Screen.Click(panel.copyBtn!);
        s.Settle(5);
        Assert.Equal("8801234", s.Plugin.Clipboard);
        Assert.Contains(MultilingualManager.GetTextDescribeFromId(MainMyPanel.CopiedTextId), LoginScene.TipTexts());
        // If the lookup merely returned its id, the tip check above would pass on an untranslated
        // id. This makes sure a real text stands behind it.
        Assert.NotEqual(MainMyPanel.CopiedTextId, MultilingualManager.GetTextDescribeFromId(MainMyPanel.CopiedTextId));
    }

    /// <summary>
    /// The flag alone chooses which of the two buttons is active. Once it is set, the application's
    /// state chooses the page behind the guardian button: GsNormal leads to the examine page and
    /// GsSuccess to the manager centre.
    /// </summary>
    [Theory]
    [InlineData(false, GuardianStatusEnum.GsNormal, "GuardianJoinNode")]
    [InlineData(true, GuardianStatusEnum.GsNormal, "GuardianExamineNode")]
    [InlineData(true, GuardianStatusEnum.GsSuccess, "GuardianManagerCenterNode")]
    public void TheGuardianEntryFollowsTheFlagAndTheApplicationsState(bool guardian, GuardianStatusEnum state, string page)
    {
        var (s, _) = LoggedIn(standIn);
        using var _s = s;
        UserInfoModel.Instance.data!.guardian = guardian;
        UserInfoModel.GuardianExaminState = state;
        var panel = Panel(s);
        Assert.Equal((!guardian, guardian), (panel.btnJoinGuradian!.activeSelf, panel.btnGuardianCenter!.activeSelf));
        s.Screen.Click(guardian ? panel.btnGuardianCenter : panel.btnJoinGuradian);
        s.Settle(5);
        // The tab asks for the right page by name: it opens, or (a page still to come) is missing by that name.
        Assert.True(NodeManager.nodes.Exists(n => n.GetType().Name == page)
            || s.Screen.Logged(LogType.Error, "找不到路径: UIResources/Nodes/" + page + "/Prefab/" + page));
    }

    [Theory]
    [InlineData(MessageType.SystemMessage, true)]
    [InlineData(MessageType.InteractMessage, false)]
    [InlineData(MessageType.FeedbackReply, false)]
    public void OnlyASystemMessageLightsTheInboxDot(MessageType kind, bool lit)
    {
        var (s, _) = LoggedIn(standIn);
        using var _s = s;
        var panel = Panel(s);
        // The dot has to be dark beforehand, or the lit case would pass without the message having
        // done anything.
        Assert.False(RedManager.Instance.Check(RedType.MainMy_Email));
        // The message is raised inside the app through the action manager, so no server round trip
        // has to be waited for before the dot is read.
        GlobalActionManager.Instance.InvokeNewMessage(new AlertNewMessage_S2C { MessageType = kind });
        Assert.Equal(lit, RedManager.Instance.Check(RedType.MainMy_Email));
    }

    [Fact]
    public void AFailedUnreadCountLeavesTheDotAsItWas()
    {
        var (s, id) = LoggedIn(standIn);
        using var _s = s;
        standIn.Server.State.Inbox.PutMessage(id, MessageType.SystemMessage, SystemMessageType.OfficialMessage, "消息", [], RuntimeTool.DateTime2TimeStamp(Time.Now));
        // The dot is lit by hand, so a failure wrongly treated as a count of zero would show up as
        // the dot going out.
        RedManager.Instance.SetRed(RedType.MainMy_Email, true);
        var real = standIn.Server.Gate.Find(ProtoId.RequestUnReadMessageCount)!.Value;
        var asked = 0;
        // The counter is raised with Interlocked and read with Volatile because the handler may
        // run on a different thread from the one pumping the scene.
        standIn.Server.Gate.Handle(ProtoId.RequestUnReadMessageCount, real.access, r => { Interlocked.Increment(ref asked); return ValueTask.FromResult(GateReplies.Failure(r.Id)); });
        try
        {
            Panel(s);
            // The request must have been answered and the app's own work must be finished before
            // the dot means anything. Comparing with exactly 1 also makes the wait fail if the tab
            // has asked twice.
            Assert.True(s.Pump(() => Volatile.Read(ref asked) == 1 && s.Host.Runtime.WorkInFlight == 0));
            // The condition is never true, so the pump uses up its limit of 10 and gives a late
            // reaction to the failure the chance to change the dot.
            s.Pump(() => false, 10);
            Assert.True(RedManager.Instance.Check(RedType.MainMy_Email));
        }
        finally
        {
            standIn.Server.Gate.Handle(ProtoId.RequestUnReadMessageCount, real.access, real.handler);
        }
    }

    /// <summary>
    /// The switch lies just above 0.8: 0.81 still takes the top colour, while 0.8 itself already
    /// takes the page colour. The position travels in the vector's Y, and X plays no part in the
    /// expectation.
    /// </summary>
    [Theory]
    [InlineData(0.95f, MainMyPanel.TopColor)]
    [InlineData(0.81f, MainMyPanel.TopColor)]
    [InlineData(0.8f, MainMyPanel.PageColor)]
    [InlineData(0.2f, MainMyPanel.PageColor)]
    public void TheBackgroundTakesTheTopColourNearTheTop(float position, string colour)
    {
        var (s, _) = LoggedIn(standIn);
        using var _s = s;
        var panel = Panel(s);
        panel.OnScrollValueChanged(new Vector2(0, position));
        Assert.Equal(RuntimeTool.TryParseHtmlString(colour), panel.bg!.color);
        Assert.Equal(panel.topBg2!.position, panel.topBg1!.position);
    }

    /// <summary>
    /// Both pages are 120 narrower than the canvas: 1080 gives 960 and 1170 gives 1050. The width
    /// is set before the panel opens, so that its layout can use it, and the comparisons round to
    /// two decimals to absorb float error.
    /// </summary>
    [Theory]
    [InlineData(1080, 960)]
    [InlineData(1170, 1050)]
    public void BothPagerPagesWidenWithTheCanvas(float canvasWidth, float pageWidth)
    {
        var (s, _) = LoggedIn(standIn);
        using var _s = s;
        Main.canvasWidth = canvasWidth;
        var panel = Panel(s);
        Assert.Equal(pageWidth, panel.stats!.rectTransform.rect.width, 2);
        Assert.Equal(pageWidth, panel.growUp!.rectTransform.rect.width, 2);
        Assert.Equal(panel.stats.rectTransform.rect.height, panel.growUp.rectTransform.rect.height, 2);
    }

    [Fact]
    public void ChoosingTheGrowthTabCentresItsPageAndASwipeBackSetsTheTabs()
    {
        var (s, _) = LoggedIn(standIn);
        using var _s = s;
        var panel = Panel(s);
        s.Screen.Click(panel.toggleGrowUp!.gameObject);
        // The click only starts the move to the other page, so the test pumps until the pager
        // reports the growth page as its centre before it reads the toggles.
        Assert.True(s.Pump(() => panel.horScroll!.GetCenter() == panel.growUp!.rectTransform));
        Assert.Equal((false, true), (panel.toggleStats!.isOn, panel.toggleGrowUp.isOn));

        // Calls the pager's change handler directly with the first page, as at the end of a swipe.
        // This checks the toggles only, since the pager itself isn't moved here.
        panel.OnChangeItem(panel.stats!.gameObject);
        Assert.Equal((true, false), (panel.toggleStats.isOn, panel.toggleGrowUp.isOn));
    }

    /// <summary>Presses on the object's centre and moves the mouse by the offset in steps, then releases.</summary>
    private static void DragFrom(LoginScene s, SceneObject start, Vector2 by)
    {
        var corners = new Vector3[4];
        start.transform.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite each other, so their mean is the centre of the
        // object.
        var from = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        var input = s.Host.Input;
        input.Enqueue(new InputEvent.MouseMove(from));
        // A step between the move and the press puts the pointer over the object before the button
        // goes down. Without it the press could be taken at the old position.
        s.Screen.Step();
        input.Enqueue(new InputEvent.MouseButton(0, true));
        s.Screen.Step();
        // An offset of 300 is covered in ten moves of 30, one per step, ending exactly on the
        // target at i = 10. The float divisor matters: integer division would give 0 until the
        // last step and turn the drag into a single jump.
        for (var i = 1; i <= 10; i++)
        {
            input.Enqueue(new InputEvent.MouseMove(from + by * (i / 10f)));
            s.Screen.Step();
        }
        input.Enqueue(new InputEvent.MouseButton(0, false));
        s.Screen.Step();
    }

    /// <summary>A drag on the pager goes by its direction: down the page to the page's scroll, across it to the pager.</summary>
    [Theory]
    [InlineData("calendar", 0, 300, true, false)]
    [InlineData("head", 0, 300, true, false)]
    [InlineData("growth", 0, 300, true, true)]
    [InlineData("calendar", -300, 0, false, true)]
    public void ADragMovesThePageOrThePagerByItsDirectionWhereverItStarts(string where, float dx, float dy, bool pageScrolls, bool growthShown)
    {
        var (s, _) = LoggedIn(standIn);
        using var _s = s;
        var panel = Panel(s);
        // The growth page must be centred before the drag starts on it. The extra second lets the
        // pager come to rest, so that leftover movement isn't mistaken for an effect of the drag.
        if (where == "growth")
        {
            s.Screen.Click(panel.toggleGrowUp!.gameObject);
            Assert.True(s.Pump(() => panel.horScroll!.GetCenter() == panel.growUp!.rectTransform));
            s.Screen.StepSeconds(1);
        }
        var start = where switch
        {
            "calendar" => panel.stats!.GetComponent<Lumo.App.Records.MainMyStats>()!.calendar!.transform.Find("Days")!.gameObject,
            "growth" => panel.growUp!.transform.Find("Card")!.gameObject,
            _ => panel.nickName!.gameObject,
        };
        var content = panel.mainScroll!.content!;
        DragFrom(s, start, new Vector2(dx, dy));
        s.Screen.StepSeconds(1);
        // More than 100 units of content movement counts as a page scroll, well below the 300
        // dragged. In the sideways case the content has to stay at or under that mark.
        Assert.Equal(pageScrolls, content.anchoredPosition.Y > 100);
        // Growth is expected in two cases for different reasons: the vertical drag that began
        // there must leave it centred, and the drag of 300 to the left must bring it in from the
        // first page.
        Assert.Equal(growthShown ? panel.growUp!.rectTransform : panel.stats!.rectTransform, panel.horScroll!.GetCenter());
    }
}
