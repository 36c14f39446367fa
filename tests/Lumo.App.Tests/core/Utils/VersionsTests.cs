/*
 * Checks how MiscUtils reads the release channel, compares version strings, chooses the version to
 * show and names the platform. Each case gets its own HeadlessHost, whose packaged assets folder
 * is a new empty temporary one, so a test decides what GetChannel finds by writing the .channel
 * file before its first call, or by leaving it out. Tests that need other settings start a second
 * host inside the test.
 */
using Lumo.App.Core;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core.Utils;

public sealed class VersionsTests : IDisposable
{
    private readonly string packaged = Path.Combine(Path.GetTempPath(), "lumo-versions-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public VersionsTests()
    {
        Directory.CreateDirectory(packaged);
        host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, PackagedAssetsDir = packaged, AppVersion = "1.2.9" });
    }

    public void Dispose()
    {
        // The host goes first, so the folder it was given outlives it.
        host.Dispose();
        Directory.Delete(packaged, true);
    }

    /// <summary>
    /// The name is trimmed. An empty name, a missing one, broken JSON and a root that is not an
    /// object each fall back to "Test".
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\" Vivo\\n\"}", "Vivo")]
    [InlineData("{\"name\":\"Huawei\"}", "Huawei")]
    [InlineData("{\"name\":\"\"}", "Test")]
    [InlineData("{\"other\":1}", "Test")]
    [InlineData("not json", "Test")]
    [InlineData("[1,2]", "Test")]
    public void TheChannelFileNamesTheChannel(string content, string expected)
    {
        File.WriteAllText(Path.Combine(packaged, ".channel"), content);
        Assert.Equal(expected, MiscUtils.GetChannel());
    }

    [Fact]
    public void AMissingChannelFileIsReadOnceAndGivesTest()
    {
        Assert.Equal("Test", MiscUtils.GetChannel());
        File.WriteAllText(Path.Combine(packaged, ".channel"), "{\"name\":\"Vivo\"}");
        // The file exists by now, but the first answer was kept.
        Assert.Equal("Test", MiscUtils.GetChannel());
        Assert.Equal("Test", MiscUtils.GetChannel());
        var log = LogUtils.GetLogStr();
        // Splitting gives one piece more than there are messages; with the first piece dropped, a
        // single piece means a single failed read.
        Assert.Single(log.Split("文件读取失败！path：")[1..]);
    }

    [Fact]
    public void TheShippedChannelFileIsTest()
    {
        using var shipped = new HeadlessHost();
        // GetChannel keeps its answer in this static field; emptying it makes the next call read
        // the file again.
        MiscUtils.channel = "";
        Assert.True(File.Exists(Path.Combine(shipped.Runtime.Device.PackagedAssetsPath, ".channel")));
        Assert.Equal("Test", MiscUtils.GetChannel());
        Assert.DoesNotContain("文件读取失败", LogUtils.GetLogStr());
    }

    [Theory]
    [InlineData("2.0.0", "10.0.0", -1)]
    [InlineData("10.0.0", "2.0.0", 1)]
    [InlineData("1.2.10", "1.2.9", 1)]
    [InlineData("1.3.0", "1.3.0", 0)]
    [InlineData("1.3.0.9", "1.3.0.1", 0)]
    [InlineData("1.10.0", "1.9.99", 1)]
    public void VersionsCompareAsIntegersPartByPart(string a, string b, int expected) => Assert.Equal(expected, MiscUtils.CheckVersion(a, b));

    /// <summary>
    /// A null case stores nothing at all. When both are equal the package's spelling wins: 01.2.9
    /// against 1.2.9 shows 1.2.9.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", "1.2.10")]
    [InlineData("1.2.9", "1.2.10", "1.2.10")]
    [InlineData("1.3.0", "1.3.0", "1.3.0")]
    [InlineData("", "1.2.9", "1.2.9")]
    [InlineData(null, "1.2.9", "1.2.9")]
    [InlineData("01.2.9", "1.2.9", "1.2.9")]
    public void TheShownVersionIsTheGreaterOfStoredAndPackage(string? stored, string package, string expected)
    {
        using var h = new HeadlessHost(new HostOptions { InMemoryPreferences = true, AppVersion = package });
        if (stored is not null) Preferences.SetString(MiscUtils.VersionPreferenceKey, stored);
        Assert.Equal(package, MiscUtils.GetBigVersion());
        Assert.Equal(expected, MiscUtils.GetVersion());
    }

    [Fact]
    public void ThePlatformIsAlwaysAndroid()
    {
        Assert.Equal(Protocol.Platform.Android, MiscUtils.GetPlatform());
        Assert.Equal(1, (int)MiscUtils.GetPlatform());
        Assert.Equal("Android", MiscUtils.GetCurrentPlatform());
    }
}
