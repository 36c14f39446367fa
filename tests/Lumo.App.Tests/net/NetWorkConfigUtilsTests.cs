using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Net;

public sealed class NetWorkConfigUtilsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public NetWorkConfigUtilsTests() => AppSettings.Set(NetWorkConfigUtils.GateBaseSetting, "http://gate.test/");

    public void Dispose()
    {
        host.Dispose();
        AppSettings.Reload();
    }

    [Fact]
    public void TheErrorLogRegistrationFollowsTheGatePostAddressWithANumberDrawnAtEachRead()
    {
        const string prefix = "http://gate.test/gate/app/post", suffix = "/quorvan/appLog/errorLog";
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            var url = NetWorkConfigUtils.HttpUploadLogError;
            Assert.StartsWith(prefix, url);
            Assert.EndsWith(suffix, url);
            var n = int.Parse(url[prefix.Length..^suffix.Length]);
            Assert.InRange(n, 1, 500);
            seen.Add(n);
        }
        Assert.True(seen.Count > 1);
    }
}
