using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Net;

/// <summary>The gate path's numbers of a seeded host replay from run to run without moving the content's chance.</summary>
public sealed class GateNumberReplayTests
{
    /// <summary>Twenty gate addresses of a host seeded so, and the content source's next draw after them.</summary>
    private static (string[] urls, int contentNext) Draw(int seed)
    {
        using var host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, Seed = seed });
        MiscUtils.channel = "Test";
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, "http://gate.test/");
        var urls = Enumerable.Range(0, 20).Select(_ => NetWorkConfigUtils.HttpCommonUrl).ToArray();
        return (urls, host.Runtime.Random.Next());
    }

    [Fact]
    public void OneSeedGivesTheSameGatePathsAnotherOthersAndNeitherDrawsFromTheContentsSource()
    {
        var first = Draw(5);
        var again = Draw(5);
        Assert.Equal(first.urls, again.urls);
        Assert.All(first.urls, u => Assert.Matches("^http://gate.test/gate/app/post[0-9]+$", u));
        Assert.NotEqual(first.urls, Draw(6).urls);
        // The content's next choice is the one a fresh host of that seed makes.
        Assert.Equal(new Random(5).Next(), first.contentNext);
    }
}
