/*
 * Measures live scene objects and open bundles around thirty open-and-close rounds of one screen,
 * all in a single RecordsScene. Round opens the screen the case names, lets it load, closes it and
 * waits until NodeManager holds no node. An unmeasured first round runs before the counts are
 * read, so what a first opening keeps for good belongs to the baseline and only growth per round
 * fails.
 */
using Lumo.App.Records;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Records;

/// <summary>The goal and mood screens release what they load: open and closed many times, nothing is left behind.</summary>
public sealed class RecordsScreensLifetimeTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public RecordsScreensLifetimeTests(GateStandIn standIn) => this.standIn = standIn;

    private static void Round(RecordsScene s, string screen)
    {
        Node? node = screen switch
        {
            nameof(AttendanceFlagListNode) => NodeManager.OpenNode<AttendanceFlagListNode>(false, NodeManager.DefaultNodeDirectoryPath),
            nameof(AttendanceDetailsNode) => OpenEditor(),
            _ => NodeManager.OpenNode<MoodRecordNode>(false, NodeManager.DefaultNodeDirectoryPath),
        };
        Assert.NotNull(node);
        s.Settle(20);
        node!.Close();
        // Waits up to 400 frames, Pump's default, so rounds never overlap and the counts are read
        // with no node open.
        Assert.True(s.Pump(() => NodeManager.nodes.Count == 0));
        s.Screen.Step(2);
    }

    private static AttendanceDetailsNode? OpenEditor()
    {
        // OpenNewFlag hands back no node here, so it is looked up afterwards; Round fails if the
        // lookup gives null.
        AttendanceDetailsNode.OpenNewFlag();
        return NodeManager.GetNode<AttendanceDetailsNode>();
    }

    [Theory]
    [InlineData(nameof(AttendanceFlagListNode))]
    [InlineData(nameof(AttendanceDetailsNode))]
    [InlineData(nameof(MoodRecordNode))]
    public void OpeningAndClosingLeavesNoObjectsOrBundlesBehind(string screen)
    {
        using var s = new RecordsScene(standIn, new DateTimeOffset(2026, 3, 4, 10, 0, 0, RecordsScene.Zone));
        Round(s, screen);
        var objects = s.Host.Scene.LiveObjectCount;
        var bundles = ResourceBundle.OpenCount;
        for (var i = 0; i < 30; i++) Round(s, screen);
        Assert.Equal(objects, s.Host.Scene.LiveObjectCount);
        Assert.Equal(bundles, ResourceBundle.OpenCount);
    }
}
