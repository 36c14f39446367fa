using Lumo.App.AIChat;
using Lumo.App.Net;
using Lumo.App.Records;
using Lumo.App.Tests.AIChat;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.App.Tests.Records;

/// <summary>From the chat's sleep card to the report of the nights the user told the chat about.</summary>
public sealed class SleepEntranceTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public SleepEntranceTests(GateStandIn standIn) => this.standIn = standIn;

    [Fact]
    public void TheSleepCardOpensTheReportOfTheStandInsNights()
    {
        using var s = new ChatScene(standIn);
        // To bed at 23:00, asleep at midnight, up at 7:00, as the chat's sleep questions report it.
        MessageProcessor.Instance.ReportSleepRecode("82800", "86400", "25200", 1);
        Assert.True(s.Until(() => standIn.Server.State.Records.SleepOf(s.UserId).Count == 1));

        ChatEntranceTests.OpenWithEntrances(s, "17");
        var card = ChatEntranceTests.Cards<LumoAIChartEntrance_17>(s).Single();
        card.OnBtnJump();
        Assert.True(s.Until(() => NodeManager.GetNode<SleepRecodeNode>() is { } n && n.timeRangeText!.text.Length > 0));

        var node = NodeManager.GetNode<SleepRecodeNode>()!;
        Assert.Equal("7<size=36>时</size>0<size=36>分</size>", node.sleepText!.text);
        Assert.Equal("1<size=36>时</size>0<size=36>分</size>", node.sleepTrueText!.text);
        Assert.Equal("1<size=36>次</size>", node.sleepLightUpText!.text);
    }
}
