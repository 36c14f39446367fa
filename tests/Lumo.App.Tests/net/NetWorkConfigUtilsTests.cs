/*
 * Checks how NetWorkConfigUtils builds the gate, status, error log and download addresses. The
 * channel comes first: only "Test" looks at curTestNet, other channels tested here go to the
 * online servers. The chosen base is read from AppSettings, and the path is added on each read.
 * The constructor gives each base setting a value that contains its own key, so the address itself
 * shows which setting was used. Channel, test server, settings and the isLocalVersion flag are
 * state shared with the code under test, so a test sets them before it reads an address.
 */
using System.Text.RegularExpressions;
using Lumo.App.Core;
using Lumo.App.Net;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>How the endpoints are composed from the channel, the test server and the deployment settings.</summary>
public sealed class NetWorkConfigUtilsTests : IDisposable
{
    private readonly GateScene scene = new();

    public NetWorkConfigUtilsTests()
    {
        // Every base a value of its own, so the table below shows which one was chosen.
        foreach (var key in new[]
        {
            NetWorkConfigUtils.OnlineGateSetting, NetWorkConfigUtils.ExamineGateSetting, NetWorkConfigUtils.InnerTestGateSetting,
            NetWorkConfigUtils.OuterTestGateSetting, NetWorkConfigUtils.DeveloperTestGateSetting, NetWorkConfigUtils.OnlineStatusSetting,
            NetWorkConfigUtils.OnlineStatusIOSSetting, NetWorkConfigUtils.InnerTestStatusSetting, NetWorkConfigUtils.OuterTestStatusSetting,
            NetWorkConfigUtils.DeveloperTestStatusSetting,
        })
            AppSettings.Set(key, "http://" + key + "/");
        // Written without a trailing "/", unlike the bases above. The expected addresses have
        // single slashes in both cases, so the bases are trimmed and the CDN paths bring their own
        // slash.
        AppSettings.Set(NetWorkConfigUtils.CdnSetting, "https://cdn.example");
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The first two rows set a test server that must be ignored: "Vivo" with the inner server
    /// still gives gate.online. The 审核服 row is the mixed one, with a gate of its own but the online
    /// status server.
    /// </summary>
    [Theory]
    [InlineData("Vivo", TestNetEnum.测试服_内, "gate.online", "status.online")]
    [InlineData("TestOnline", TestNetEnum.测试服_外, "gate.online", "status.online")]
    [InlineData("Test", TestNetEnum.测试服_内, "gate.testInner", "status.testInner")]
    [InlineData("Test", TestNetEnum.测试服_外, "gate.testOuter", "status.testOuter")]
    [InlineData("Test", TestNetEnum.审核服, "gate.examine", "status.online")]
    [InlineData("Test", TestNetEnum.线上服, "gate.online", "status.online")]
    [InlineData("Test", TestNetEnum.澜测服, "gate.testDeveloper", "status.testDeveloper")]
    public void TheBasesFollowTheChannelAndTheTestServer(string channel, TestNetEnum server, string gate, string status)
    {
        MiscUtils.channel = channel;
        NetWorkConfigUtils.curTestNet = server;
        // A pattern and not an equality, because the number after "post" is drawn anew on each
        // read. It allows 1 to 999 without a leading zero; the exact range is checked by the test
        // on the draws.
        Assert.Matches("^http://" + Regex.Escape(gate) + "/gate/app/post([1-9][0-9]{0,2})$", NetWorkConfigUtils.HttpCommonUrl);
        Assert.Equal("http://" + status, NetWorkConfigUtils.DefaultServerStatusUrl);
        Assert.Equal("http://" + status + "/status/server/status", NetWorkConfigUtils.HttpGetServerStatusUrl);
    }

    [Fact]
    public void AnUnknownTestServerGivesEmptyAddresses()
    {
        MiscUtils.channel = "Test";
        // C# lets any number be cast to an enum, so a value outside the handled servers can occur;
        // it gives empty strings and no exception.
        NetWorkConfigUtils.curTestNet = (TestNetEnum)9;
        Assert.Equal("", NetWorkConfigUtils.HttpCommonUrl);
        Assert.Equal("", NetWorkConfigUtils.DefaultServerStatusUrl);
    }

    [Fact]
    public void EveryReadDrawsItsOwnNumberFromOneTo500AndTheErrorLogPathFollowsIt()
    {
        MiscUtils.channel = "Test";
        // Enough draws that missing either end by chance is out of the question (about e^-40).
        var numbers = Enumerable.Range(0, 20_000)
            .Select(_ => int.Parse(Regex.Match(NetWorkConfigUtils.HttpCommonUrl, "post([0-9]+)$").Groups[1].Value))
            .ToList();
        Assert.All(numbers, n => Assert.InRange(n, 1, 500));
        Assert.Contains(1, numbers);
        Assert.Contains(500, numbers);
        // The log address contains a draw of its own, so it is not compared with the numbers
        // above. Only the channel was set in this test, so gate.testInner also shows that the
        // inner server is the one selected at the start.
        Assert.Matches("^http://gate.testInner/gate/app/post[0-9]+/quorvan/appLog/errorLog$", NetWorkConfigUtils.HttpUploadLogError);
    }

    [Fact]
    public void WithoutSettingsTheTestServersAreTheLocalStandInAndProductionHasNoAddress()
    {
        // The reload comes first and the empty values after it, so whatever the reload brings for
        // these two keys does not affect the result.
        AppSettings.Reload();
        MiscUtils.channel = "Test";
        foreach (var key in new[] { NetWorkConfigUtils.InnerTestGateSetting, NetWorkConfigUtils.OnlineGateSetting }) AppSettings.Set(key, "");
        foreach (var server in new[] { TestNetEnum.测试服_内, TestNetEnum.线上服 })
        {
            NetWorkConfigUtils.curTestNet = server;
            // An empty setting counts as unset: the test server falls back to the stand-in, production to nothing.
            Assert.Equal(server == TestNetEnum.线上服 ? "" : NetWorkConfigUtils.StandInBase,
                NetWorkConfigUtils.HttpCommonUrl.Split("/gate/")[0]);
        }
    }

    [Fact]
    public void BundleAndPackageFoldersOnTheCdnOrInThePackage()
    {
        // The channel is also a folder name on the CDN: it ends the bundle address, while the
        // shared bundles use "Common" in the same place. The APK folder carries neither version
        // nor channel.
        MiscUtils.channel = "Vivo";
        var version = scene.Host.Runtime.Device.AppVersion;
        scene.Main.isLocalVersion = false;
        Assert.Equal($"https://cdn.example/lumo/OnLine/BundleAssets/Android/{version}/Vivo/", NetWorkConfigUtils.BundleDownLoadUrl);
        Assert.Equal($"https://cdn.example/lumo/OnLine/BundleAssets/Android/{version}/Common/", NetWorkConfigUtils.BundleDownLoadCommonUrl);
        Assert.Equal("https://cdn.example/lumo/OnLine/Apk/", NetWorkConfigUtils.APKDownloadUrl);

        // The flag is read on each access, so flipping it redirects the same properties at once.
        // In the package both kinds of bundle share one folder, with no version or channel in the
        // path.
        scene.Main.isLocalVersion = true;
        var packaged = "file://" + scene.Host.Runtime.Device.PackagedAssetsPath + "/AssetBundle/Android/";
        Assert.Equal(packaged, NetWorkConfigUtils.BundleDownLoadUrl);
        Assert.Equal(packaged, NetWorkConfigUtils.BundleDownLoadCommonUrl);
    }
}
