using Lumo.App.Account;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>Deleting the account from the statement panel, against the stand-in.</summary>
public sealed class AccountDeletionTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// xUnit creates the fixture once for the class but a new test instance per case, so accounts
    /// left by one test are still on the server in the next.
    /// </summary>
    private readonly GateStandIn standIn;

    public AccountDeletionTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>The screen with the statement panel open, for a fresh logged-in guest.</summary>
    private static (SettingConsolidatedNode screen, ConfirmLogoutContent panel, long id) OpenStatement(LoginScene s)
    {
        // The order matters: the first click brings up the notice, and the button on that notice
        // brings up the statement panel. The returned id is the key for looking the user up on the
        // server afterwards.
        var id = AccountSecurityTests.LogIn(s);
        var screen = NodeManager.OpenNode<SettingConsolidatedNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        s.Screen.StepSeconds(0.6);
        s.Screen.Click(screen.mLogoutIdItem!);
        s.Screen.Click(screen.confirmLogoutIdBtn!);
        s.Screen.Step(2);
        return (screen, screen.logoutContent!, id);
    }

    /// <summary>
    /// The cast to a nullable tuple makes FirstOrDefault answer null when no tip has this text.
    /// Without it the result would be a tuple of default values, and the null checks in the tests
    /// could not tell a missing tip from a present one.
    /// </summary>
    private static (TipType type, string text, Action? sure)? Tip(string text) =>
        GateScene.Tips().Where(t => t.text == text).Select(t => ((TipType, string, Action?)?)t).FirstOrDefault();

    /// <summary>
    /// The text has to match one of the two statements exactly. A single space before or after it
    /// is enough for a refusal, so trimming the input would break two of these cases.
    /// </summary>
    [Theory]
    [InlineData(ConfirmLogoutContent.Statement, true)]
    [InlineData(ConfirmLogoutContent.StatementVariant, true)]
    [InlineData(ConfirmLogoutContent.Statement + " ", false)]
    [InlineData(" " + ConfirmLogoutContent.Statement, false)]
    [InlineData("我已经阅读并了解声明内容", false)]
    [InlineData("", false)]
    public void OffTheTestChannelOnlyTheStatementOpensTheQuestion(string typed, bool accepted)
    {
        using var s = new LoginScene(standIn, channel: "Online");
        var (_, panel, _) = OpenStatement(s);
        panel.inputField!.text = typed;
        Assert.Equal(accepted, panel.confirmBtn!.interactable);
        // A click on a refused text is swallowed by the control; the method itself tips.
        panel.ConfirmBtnClick();
        s.Screen.Step(2);
        if (accepted)
        {
            Assert.Equal(TipType.ChooseTip, Tip(ConfirmLogoutContent.ConfirmQuestion)?.type);
            Assert.False(panel.gameObject.activeSelf);
            Assert.Equal("", panel.inputField.text);
        }
        else
        {
            Assert.NotNull(Tip("请正确的输入声明"));
            Assert.True(panel.gameObject.activeSelf);
        }
        // Even the accepted text must send nothing yet, as it merely opens the question. Settling
        // first gives a wrongly sent request time to show up.
        s.Settle(5);
        Assert.DoesNotContain(ProtoId.RequestCancelAccount, s.Requests());
    }

    [Fact]
    public void ConfirmingTheQuestionDeletesEverythingOfTheUserAndOpensTheLoginPage()
    {
        using var s = new LoginScene(standIn, channel: "Online");
        var (_, panel, id) = OpenStatement(s);
        // Gives the user a save and some worries, so that the later check for tables holding the
        // id covers more than the bare account.
        standIn.Server.State.AppData.SetSaves(id, [("mood", "1")]);
        standIn.Server.State.Worries.SeedWorries(id, 2, 1);
        // Waiting for the open connection gives the final count of zero a meaning: the connection
        // was closed, not just never made.
        Assert.True(s.Pump(() => standIn.Server.Socket.ConnectionsOf(id) == 1));
        panel.inputField!.text = ConfirmLogoutContent.StatementVariant;
        s.Screen.Click(panel.confirmBtn!.gameObject);
        var question = Tip(ConfirmLogoutContent.ConfirmQuestion);
        Assert.NotNull(question);
        s.Settle(5);
        Assert.DoesNotContain(ProtoId.RequestCancelAccount, s.Requests());

        // Runs the callback the tip holds for its confirm choice; this is the step that sends the
        // deletion.
        question.Value.sure!();
        Assert.True(s.Pump(() => NodeManager.GetNode<LoginNode>() is not null));
        var cancel = s.Posted().Single(m => m.ProtoId == ProtoId.RequestCancelAccount);
        Assert.Null(cancel.RequestCancelAccount); // the id alone
        Assert.Empty(standIn.Server.State.Accounts.TablesHolding(id));
        // The app's own side must be cleared too: a token left in the store could be tried at the
        // next start.
        Assert.False(UserInfoModel.logining);
        Assert.Equal("", s.Stored.token);
        Assert.Null(NodeManager.GetNode<SettingConsolidatedNode>());
        Assert.True(s.Pump(() => standIn.Server.Socket.ConnectionsOf(id) == 0));
    }

    [Fact]
    public void OnTheTestChannelTheButtonTakesAClickAtOnceAndDeletesWithoutTheQuestion()
    {
        using var s = new LoginScene(standIn, channel: "Test");
        var (_, panel, id) = OpenStatement(s);
        // The field is empty and the button still takes a click, which shows that this channel
        // does not ask for the statement.
        Assert.Equal("", panel.inputField!.text);
        Assert.True(panel.confirmBtn!.interactable);
        s.Screen.Click(panel.confirmBtn.gameObject);
        Assert.Null(Tip(ConfirmLogoutContent.ConfirmQuestion));
        Assert.True(s.Pump(() => NodeManager.GetNode<LoginNode>() is not null));
        Assert.Contains(ProtoId.RequestCancelAccount, s.Requests());
        Assert.Null(standIn.Server.State.Accounts.FindUser(id));
    }

    [Fact]
    public void ARefusedDeletionKeepsTheUserLoggedIn()
    {
        using var s = new LoginScene(standIn, channel: "Test");
        var (screen, panel, id) = OpenStatement(s);
        // The session ends elsewhere first: the server refuses with 1003 and the app asks for a new login.
        standIn.Server.State.Accounts.EndSession(s.Stored.token!);
        panel.ConfirmLogoutId();
        // The checks below are about things that must not happen, so the refusal needs time to
        // arrive before they mean anything.
        s.Settle(20);
        Assert.NotNull(standIn.Server.State.Accounts.FindUser(id));
        // The conversion to bool asks, in the Unity manner, whether the object is still alive; a
        // plain null check would also pass for a destroyed screen.
        Assert.True((bool)screen);
        Assert.Null(NodeManager.GetNode<LoginNode>());
    }

    [Fact]
    public void TheCloseButtonHidesThePanelBackToTheNotice()
    {
        using var s = new LoginScene(standIn);
        var (screen, panel, _) = OpenStatement(s);
        panel.inputField!.text = "写了一半";
        s.Screen.Click(panel.closeBtn!);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal("", panel.inputField.text);
        // Closing goes back one level, not out of the flow: the notice beneath is still shown and
        // the status returns to LogoutId.
        Assert.True(screen.logoutIdPanl!.activeSelf);
        Assert.Equal(CurSettingStatus.LogoutId, SettingConsolidatedNode.CurrentSettingStatus);
    }
}
