/*
 * Checks what AppManager and its helpers give the rest of the app at launch: switches read from a
 * table, the top offset for a phone model, stored ids and flags, and the phone report. Most tests
 * open a ScreenScene and call the AppManager singleton directly, while the report test uses a
 * GateScene and counts requests in the server's journal. Preferences hold what has to outlast a
 * single call, such as the install id and the mark that the report is done.
 */
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Core.Boot;

/// <summary>The app services of a launch: switches, phone models, the install id and the one-time phone report.</summary>
public sealed class AppServicesTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public AppServicesTests(GateStandIn standIn) => this.standIn = standIn;

    [Fact]
    public void TheLastSwitchRowWinsAlsoForAColumnItLeavesOut()
    {
        var rows = JsonNode.Parse("""
            [{"FirstRegistForOpenLumoAIChart": 1, "IsOpenActivity": 1, "IsOpenFeedBackForLumoAIChartEnd": 1, "IsExamine": 1},
             {"IsOpenActivity": 1, "IsExamine": "1"}]
            """);
        // Rows are not merged: the second leaves out the guide and feedback switches, so both come
        // out false although the first sets them to 1. A number 1 and a string "1" both count as
        // on.
        var data = AppCustomData.FromTable(rows);
        Assert.Equal((false, true, false, true), (data.isOpenChartGuide, data.isOpenActivity, data.isOpenFeedBackForLumoAIChartEnd, data.isExamine));
        // A missing table still gives an object, with the activity switch off.
        Assert.False(AppCustomData.FromTable(null).isOpenActivity);
    }

    [Theory]
    [InlineData("NOH-AN00", 120, true)]
    [InlineData("iPhone15,2", 150, true)]
    [InlineData("Desktop", RuntimeTool.DefaultTopOffset, false)]
    public void AListedModelGetsItsTopOffsetAndAnUnlistedOneNinety(string model, int top, bool listed)
    {
        using var scene = new ScreenScene();
        scene.Host.Runtime.Device.DeviceModel = model;
        var app = AppManager.Instance;
        app.LoadConfig();
        // Taken after LoadConfig, so it shows whether the lookups below, with an unlisted model
        // too, add entries to the dictionary.
        var before = app.deviceDic.Count;

        Assert.Equal(top, app.GetDeviceData().handOffsetTop);
        Assert.Equal(top, app.GetDeviceData().handOffsetTop);
        Assert.Equal(before, app.deviceDic.Count);
        Assert.Equal(listed, RuntimeTool.IsTopAdapter());
        // A listed model counts as notched whatever else says.
        Assert.Equal(top, RuntimeTool.GetDeviceTopOffset());
        Assert.Equal(new Vector2Int(0, top), RuntimeTool.SetMainOffset(null));
        // The switches came from the shipped table.
        Assert.True(AppManager.CustomData.isOpenChartGuide);
    }

    [Fact]
    public void TheInstallIdHasThirteenCharactersAndIsKeptUntilThePreferencesAreCleared()
    {
        using var scene = new ScreenScene();
        var first = AppManager.Instance.RecordDownLoadKey();
        Assert.Matches("^[0-9A-Za-z]{13}$", first);
        Assert.Equal(first, AppManager.Instance.RecordDownLoadKey());
        Preferences.DeleteAll();
        Assert.NotEqual(first, AppManager.Instance.RecordDownLoadKey());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    public void ThePhoneReportIsMarkedAfterAnyAnswerAndNotSentAgain(int gateStatus)
    {
        using var s = new GateScene(standIn);
        AppSettings.Set(MiscUtils.LocationApiBaseSetting, standIn.Base + "/no-location");
        // Zero means no fault is set and the gate answers normally; 500 makes its answers fail.
        if (gateStatus > 0) standIn.Server.Faults.Set("/gate/", Fault.Answer(gateStatus));

        AppManager.Instance.ReportPhoneInfo();
        // The key is the mark that stops a second report, so it has to appear for a failed answer
        // as well.
        Assert.True(s.Until(() => Preferences.HasKey(PlayerKeyConfig.ReportPhoneInfo)));
        var sent = standIn.Server.Journal.Entries.Count(e => e.Path.StartsWith("/gate/", StringComparison.Ordinal));

        AppManager.Instance.ReportPhoneInfo();
        // The condition never holds, so this simply uses up its limit of 20 and gives an unwanted
        // second report time to reach the journal.
        s.Until(() => false, 20);
        Assert.Equal(sent, standIn.Server.Journal.Entries.Count(e => e.Path.StartsWith("/gate/", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheFirstRunFlagAndTheEyeshieldSwitch()
    {
        using var scene = new ScreenScene();
        var app = AppManager.Instance;
        Assert.True(app.IsFirstRun());
        app.SetFirstRun();
        Assert.False(app.IsFirstRun());
        Assert.False(app.IsEyeshield());
        app.SetEyeshield(true);
        Assert.True(app.IsEyeshield());
        Assert.True(FPSManager.Instance.IsHightFPS());
    }
}
