using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Tests.Account;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Xunit;
using Lumo.App.Tests.Fakes;

namespace Lumo.App.Tests.Content;

/// <summary>The hub after a real login: the catalogues the start-up read fill every group.</summary>
public sealed class HubAfterLoginTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public HubAfterLoginTests(GateStandIn standIn) => this.standIn = standIn;

    [Fact]
    public void EveryGroupListsTheShippedCatalogue()
    {
        using var s = new LoginScene(standIn);
        // About the hub's catalogue: the entry's reminders and training plan answer at once.
        s.Host.UseQuietManagers();
        var entered = false;
        // Set before GuestLogin, so the callback is in place whenever the login succeeds.
        LoginManager.Instance.successAction = () =>
        {
            s.Screen.Main.EnterApp();
            entered = true;
        };
        LoginManager.Instance.GuestLogin();
        Assert.True(s.Pump(() => entered));
        s.Settle(20);
        Assert.NotEmpty(VideoManager.Instance.types);
        Assert.NotEmpty(WallPaperManager.Instance.types);

        var panel = PanelManager.GetPanel<DoduDePanel>(s.Screen.Root, PanelManager.DefaultPath)!;
        panel.Open();
        panel.RefreshView();
        s.Screen.StepSeconds(0.6);
        var group = panel.tabScroll!.GetComponent<ToggleChangeGroup>()!;
        foreach (var tab in panel.tabs)
        {
            group.OnChange(tab.toggleChange!);
            Assert.True(s.Pump(() => tab.groupItem!.isLoadCompletedCurTab), tab.name);
            Assert.True(tab.groupItem!.itemCount > 0, tab.name);
            Assert.Equal(1, tab.groupItem.canvasGroup!.alpha);
        }
    }
}
