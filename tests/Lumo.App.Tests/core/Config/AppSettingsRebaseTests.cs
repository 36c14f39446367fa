/*
 * Checks that RebaseServer replaces the old server address in the settings by a new one, for web
 * and WebSocket addresses alike, and leaves other settings alone.
 */
using Lumo.App.Core;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core.Config;

public sealed class AppSettingsRebaseTests
{
    [Theory]
    [InlineData("http://127.0.0.1:6001", "http://127.0.0.1:6001/share/", "ws://127.0.0.1:6001/")]
    [InlineData("https://test.example:8443", "https://test.example:8443/share/", "wss://test.example:8443/")]
    public void EveryAddressOfTheShippedServerMovesWebAndWebSocketAlike(string server, string share, string relay)
    {
        using var host = new HeadlessHost(new HostOptions { InMemoryPreferences = true });
        // Only web addresses are passed in. The relay's scheme follows from the new one: http
        // becomes ws and https becomes wss, while host and port carry over.
        AppSettings.RebaseServer("http://127.0.0.1:5080", server);

        Assert.Equal(share, AppSettings.Get("share.pageBase"));
        Assert.Equal(relay, AppSettings.Get("im.relayBase"));
        // A setting that names another place stays as it was.
        Assert.Equal("standin-im-key", AppSettings.Get("im.appKey"));
    }
}
