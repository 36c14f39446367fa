using System.Net;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Core.Utils;

/// <summary>The phone's position and the location web services of the stand-in.</summary>
public sealed class LocationTests : IClassFixture<StandInContent>, IDisposable
{
    private const string Key = "loc-key-Hq73Ls";
    private readonly AppRun app;
    /// <summary>
    /// Begins switched off; a test calls Enable with longitude and latitude, or EnableWithoutFix
    /// for a service that yields no position.
    /// </summary>
    private readonly DesktopLocationService gps = new();

    public LocationTests(StandInContent standIn)
    {
        app = new AppRun(standIn);
        standIn.Server.Journal.KeepBodies = true;
        standIn.Server.Location.AccessKey = Key;
        // The place the IP service reports unless a test replaces it; here it is the one with city
        // code 340.
        standIn.Server.Location.IpPlace = StandInLocation.Cities[3];
        // Written after AppRun has been built, because a new host reads the shipped settings and
        // would replace these values.
        AppSettings.Set(MiscUtils.LocationApiBaseSetting, standIn.Url(""));
        AppSettings.Set(MiscUtils.LocationAccessKeySetting, Key);
        PlatformBridges.Location = gps;
    }

    public void Dispose()
    {
        // Runs before the app is disposed, while the logs of this run can still be read.
        AssertKeyNeverLogged();
        app.Dispose();
    }

    private sealed class Answer
    {
        public int Calls;
        public string[]? Value;
        public void Take(string[]? v) { Value = v; Calls++; }
    }

    private void AssertKeyNeverLogged()
    {
        Assert.DoesNotContain(Key, LogUtils.GetLogStr());
        Assert.DoesNotContain(app.HostLines, l => l.Contains(Key));
    }

    private Dictionary<string, string> LastForm(string path)
    {
        var entry = app.StandIn.Server.Journal.Last(e => e.Path == path)!;
        // Splitting comes before decoding, so an encoded & or = inside a value cannot be taken for
        // a separator. A repeated field name would throw in ToDictionary.
        return entry.BodyText.Split('&').Select(p => p.Split('=')).ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p[1]));
    }

    [Fact]
    public void SwitchedOffTheLocationAnswersNoneAtOnce()
    {
        var a = new Answer();
        MiscUtils.GetLocationByGPS(a.Take);
        // The count is checked without stepping the host: a switched-off service answers null
        // inside the call.
        Assert.Equal(1, a.Calls);
        Assert.Null(a.Value);
        MiscUtils.StartGPS(10, 10);
        Assert.Contains("无法获取到定位，需要设置GPS权限", LogUtils.GetLogStr());
        Assert.Null(MiscUtils.GetLatitudeAndLongitude());

        PlatformBridges.Location = null;   // no layer installed counts as switched off too
        MiscUtils.GetLocationByGPS(a.Take);
        Assert.Equal(2, a.Calls);
        Assert.Equal(0, app.StandIn.Server.Journal.Count);
    }

    [Fact]
    public void APositionBecomesAPlaceThroughReverseGeocoding()
    {
        gps.Enable(114.0578612, 22.5430931);
        MiscUtils.StartGPS(10, 10);
        Assert.Contains("开启定位成功", LogUtils.GetLogStr());
        var a = new Answer();
        MiscUtils.GetLocationByGPS(a.Take);

        Assert.True(app.RunUntil(() => a.Calls > 0));
        // 114.0578612 and 22.5430931 are cut to seven significant digits. The result lists
        // longitude first, while the request below sends latitude first.
        Assert.Equal(["114.0579", "22.54309", "广东省", "深圳市", "340"], a.Value!);
        var form = LastForm(LocationHandlers.ReversePath);
        Assert.Equal("22.54309,114.0579", form["location"]);
        Assert.Equal(("json", "wgs84ll", Key), (form["output"], form["coordtype"], form["ak"]));
        Assert.Equal(LocationServiceStatus.Stopped, gps.status);   // the read stopped the service
        // After the read there is no position to be had from the stopped service.
        Assert.Null(MiscUtils.GetLatitudeAndLongitude());
    }

    [Fact]
    public void APositionOutsideEveryKnownPlaceGivesEmptyPlaceFields()
    {
        gps.Enable(-0.1276, 51.5072);
        MiscUtils.StartGPS(10, 10);
        var a = new Answer();
        MiscUtils.GetLocationByGPS(a.Take);
        Assert.True(app.RunUntil(() => a.Calls > 0));
        // An unknown place leaves province and city empty and the code at "0"; the IP path uses
        // "-1" for a missing code.
        Assert.Equal(["-0.1276", "51.5072", "", "", "0"], a.Value!);
    }

    /// <summary>
    /// Seven counts significant digits and not decimals: -1.2345678e-5 becomes -0.00001234568,
    /// whose leading zeros do not count. Exponent notation must not appear, as the text goes into a
    /// request.
    /// </summary>
    [Theory]
    [InlineData(114.0578612, "114.0579")]
    [InlineData(-0.1276, "-0.1276")]
    [InlineData(0.00005, "0.00005")]
    [InlineData(-1.2345678e-5, "-0.00001234568")]
    [InlineData(0.0, "0")]
    public void DegreesAreSentAsPlainDecimalsOfSevenDigits(double degrees, string text) => Assert.Equal(text, MiscUtils.Degrees(degrees));

    [Theory]
    [InlineData(200, "获取定位信息失败")]   // a body that is not the service's JSON
    [InlineData(500, null)]                  // an HTTP error
    public void AnUnreadableOrFailedReverseGeocodingAnswersNone(int status, string? logged)
    {
        gps.Enable(114.0578612, 22.5430931);
        MiscUtils.StartGPS(10, 10);
        app.StandIn.Server.Faults.Set(LocationHandlers.ReversePath, Fault.Answer(status));
        var a = new Answer();
        MiscUtils.GetLocationByGPS(a.Take);
        Assert.True(app.RunUntil(() => a.Calls > 0));
        Assert.Equal(1, a.Calls);
        Assert.Null(a.Value);
        // The HTTP error case names no expected log text, so just the null answer is checked
        // there.
        if (logged is not null) Assert.Contains(logged, LogUtils.GetLogStr());
    }

    [Fact]
    public void APositionThatNeverArrivesAnswersNoneAfterElevenWaitsOfThreeSeconds()
    {
        gps.EnableWithoutFix();
        MiscUtils.StartGPS(10, 10);
        var a = new Answer();
        MiscUtils.GetLocationByGPS(a.Take);
        // Eleven waits of 3 s are 33 s. This stops one step of 0.125 s short of it, and the next
        // 0.25 s reaches 33.125 s.
        app.Host.StepSeconds(32.875, 0.125);
        Assert.Equal(0, a.Calls);
        app.Host.StepSeconds(0.25, 0.125);
        Assert.Equal(1, a.Calls);
        Assert.Null(a.Value);
        var log = LogUtils.GetLogStr();
        Assert.Contains("获取经纬度失败", log);
        Assert.Equal(0, app.StandIn.Server.Journal.Count);
    }

    [Fact]
    public void AServiceThatStaysInitialisingTimesOutAfterTwentySeconds()
    {
        gps.EnableWithoutFix();
        MiscUtils.StartGPS(10, 10);
        // 19.875 s is one step before the 20 s limit; the following 0.25 s goes past it.
        app.Host.StepSeconds(19.875, 0.125);
        Assert.DoesNotContain("初始化GPS超时", LogUtils.GetLogStr());
        app.Host.StepSeconds(0.25, 0.125);
        Assert.Contains("初始化GPS超时", LogUtils.GetLogStr());
    }

    [Fact]
    public void TheAddressGivesAPlaceThroughIpGeolocation()
    {
        var a = new Answer();
        MiscUtils.GetLocationByIP(a.Take);
        Assert.True(app.RunUntil(() => a.Calls > 0));
        // The coordinates keep eight decimals, so this path does not round them through Degrees as
        // the GPS path does.
        Assert.Equal(["114.05786000", "22.54309000", "广东省", "深圳市", "340"], a.Value!);
        var form = LastForm(LocationHandlers.IpPath);
        Assert.Equal((Key, "bd09ll"), (form["ak"], form["coor"]));
        Assert.Contains("发起Post请求，URL：" + app.StandIn.Url("location/ip"), LogUtils.GetLogStr());
    }

    [Fact]
    public void AnIpPlaceWithoutCityCodeGivesMinusOne()
    {
        app.StandIn.Server.Location.IpPlace = StandInLocation.Cities[0] with { CityCode = null };
        var a = new Answer();
        MiscUtils.GetLocationByIP(a.Take);
        Assert.True(app.RunUntil(() => a.Calls > 0));
        // A null city code in the reply becomes "-1", and the other four fields are still filled.
        Assert.Equal(["116.40739000", "39.90421000", "北京市", "北京市", "-1"], a.Value!);
    }

    [Fact]
    public void AnIpReplyWithoutAPlaceAnswersNoneAndLogsTheReply()
    {
        // With a wrong key the service answers JSON that has an error status and no place. The
        // caller gets null, and the reply goes to the log as received.
        AppSettings.Set(MiscUtils.LocationAccessKeySetting, "not-the-key");
        var a = new Answer();
        MiscUtils.GetLocationByIP(a.Take);
        Assert.True(app.RunUntil(() => a.Calls > 0));
        Assert.Null(a.Value);
        Assert.Contains("获取定位信息失败:{\"status\":200,\"message\":\"APP不存在，AK有误请检查再重试\"},", LogUtils.GetLogStr());
    }

    [Fact]
    public void AFailedIpRequestCallsNothing()
    {
        var a = new Answer();
        app.StandIn.Server.Faults.Set(LocationHandlers.IpPath, Fault.Answer(502));
        MiscUtils.GetLocationByIP(a.Take);
        // There is no callback to wait for: unlike the GPS path, a failed IP request does not
        // answer null, so a caller cannot count on hearing back.
        app.Settle();
        app.Host.Runtime.Device.Reachability = NetworkReachability.None;
        MiscUtils.GetLocationByIP(a.Take);
        app.Settle();
        Assert.Equal(0, a.Calls);
        // The one request is the 502; the call made without a network sends nothing.
        Assert.Equal(1, app.StandIn.Requests("location/ip"));
    }

    [Fact]
    public void TheShippedLocationKeyIsASettingAndNoLiteralOfTheCode()
    {
        // A host of its own reads the shipped settings afresh.
        using var shipped = new HeadlessHost();
        var key = AppSettings.Get(MiscUtils.LocationAccessKeySetting);
        // The key has to be set, or searching the sources for it below would prove nothing.
        Assert.NotEqual("", key);
        var src = RepoPaths.Of("src");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
            Assert.DoesNotContain(key, File.ReadAllText(file));
    }
}
