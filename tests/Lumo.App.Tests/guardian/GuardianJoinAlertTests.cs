/*
 * Feeds two guardian invitations through the message processor and checks that only one alert node
 * results, then confirms it and looks for the join page on top. The other tests need no messages:
 * one sends a call record to JSON and back and on into its bubble text, one reads the defaults of
 * a fresh directory entry.
 */
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The server's guardian invitation and the small records the guardian service shares.</summary>
public sealed class GuardianJoinAlertTests : IDisposable
{
    private readonly ScreenScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void TwoInvitationsInARowShowOneAlertAndItsConfirmKeepsItBelowTheJoinPage()
    {
        MessageProcessor.Instance.Init();
        _ = GuardianManager.Instance;
        // Counted after Init, so nodes that were already open don't enter the comparison with
        // before + 1.
        var before = NodeManager.nodes.Count;
        MessageProcessor.Instance.AnalysisMessage(new Msg_S2C { ProtoId = ProtoId.AlertGuardian, Result = true, AlertGuardian = new AlertGuardian_S2C() });
        scene.StepSeconds(0.6);
        MessageProcessor.Instance.AnalysisMessage(new Msg_S2C { ProtoId = ProtoId.AlertGuardian, Result = true, AlertGuardian = new AlertGuardian_S2C() });
        scene.StepSeconds(0.6);
        var alert = Assert.Single(NodeManager.nodes.OfType<GuardianJoinAlertNode>());
        Assert.Equal(before + 1, NodeManager.nodes.Count);
        Assert.Same(alert, NodeManager.nodes[^1]);

        scene.Click(alert.btnOk!);
        scene.StepSeconds(0.6);
        Assert.Contains(alert, NodeManager.nodes);
        // the join page comes with its own layout; the confirm asks for it by name either way
        Assert.True(NodeManager.nodes[^1] is GuardianJoinNode || scene.Logs.Exists(l => l.message.Contains("Nodes/GuardianJoinNode/Prefab", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(4, 75L, "通话时长： 01:15")]
    [InlineData(4, 3600L, "通话时长： 60:00")]
    [InlineData(3, 0L, "已取消    ")]
    public void ACallRecordTravelsAsItsTwoKeysAndReadsAsTheTalkTime(int status, long seconds, string line)
    {
        // Key order counts too, since the names are compared as a sequence. Minutes don't roll
        // over into hours: 75 seconds reads 01:15 and 3600 reads 60:00. Status 3 shows no time.
        var json = new PhoneMessage { ClosePhoneStatue = status, PhoneTime = seconds }.ToJson();
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(["ClosePhoneStatue", "PhoneTime"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        var back = PhoneMessage.FromJson(json)!;
        Assert.Equal((status, seconds), (back.ClosePhoneStatue, back.PhoneTime));
        // PhoneGap is swapped for four spaces to keep the expected strings readable.
        Assert.Equal(line, BubbleMeasure.PhoneText(back.ClosePhoneStatue, own: true, back.PhoneTime, out _)!.Replace(BubbleMeasure.PhoneGap, "    "));
    }

    [Fact]
    public void ANewDirectoryEntryHasNoServicesAndTheRateZero()
    {
        var d = new GuardianData();
        Assert.Equal(("0", "0", GuardianLevelEnum.GlNormal, false, Sex.Male, GuardianServiceStatusEnum.GsseNormal),
            (d.serviceTimes, d.favorableRate, d.level, d.mindCert, d.sex, d.serviceStatusEnum));
        // The list must exist and be empty; a null one fails here too.
        Assert.Empty(d.tags);
    }
}
