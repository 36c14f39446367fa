using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.Host;
using Lumo.StandIn;

namespace Lumo.Bench;

/// <summary>
/// What the game benchmarks run on: a stand-in in a throwaway folder and the headless app on the LAN
/// with logging off; the user's sign-in and the game hub's restore come when the bench asks.
/// </summary>
internal sealed class GameBenchApp
{
    public const double Frame = 1.0 / 64;

    public required StandInServer Server { get; init; }
    public required HeadlessHost Host { get; init; }
    public required string User { get; init; }

    /// <summary>Runs the bench on a fresh app; the folder goes afterwards. With <paramref name="appData"/> the app keeps its files there too.</summary>
    public static int Run(string name, string user, Func<GameBenchApp, int> bench, bool appData = false, int width = 540, int height = 960)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-" + name + "bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(root, "content"), DataDir = Path.Combine(root, "data") });
            using var host = ChatHost.Make(user, dataDir: appData ? Path.Combine(root, "app") : null, width: width, height: height);
            host.Runtime.Device.Reachability = NetworkReachability.Lan;
            host.Runtime.Log.Enabled = false;
            Main.Instance!.isDebugLog = false;
            return bench(new GameBenchApp { Server = server, Host = host, User = user });
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The gate and the CDN are the stand-in's, and a stored login carries the user's session.</summary>
    public void SignIn()
    {
        var token = Server.State.Accounts.CreateSession(long.Parse(User, CultureInfo.InvariantCulture));
        MiscUtils.channel = "Test";
        NetWorkConfigUtils.curTestNet = TestNetEnum.测试服_内;
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, Server.BaseUrl.TrimEnd('/'));
        AppSettings.Set(NetWorkConfigUtils.CdnSetting, Server.BaseUrl.TrimEnd('/'));
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + token + "\"}");
    }

    /// <summary>The game hub started and its cache read back from the server.</summary>
    public SingleGameManager RestoreGames()
    {
        var hub = SingleGameManager.Instance;
        hub.Init();
        var restored = false;
        hub.RefresCache(() => restored = true);
        Until(Host, () => restored);
        return hub;
    }

    /// <summary>Steps frames until the condition holds, giving the host's work time to land; the frames it took.</summary>
    public static int Until(HeadlessHost host, Func<bool> done)
    {
        var frames = 0;
        for (var i = 0; i < 4000 && !done(); i++)
        {
            SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, 50);
            host.StepFrames(1, Frame);
            frames++;
        }
        if (!done()) throw new InvalidOperationException("timed out");
        return frames;
    }
}
