using System.Text.Json.Nodes;
using Google.Protobuf;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Games;

/// <summary>
/// A screen scene logged in as a new stand-in user on the "Test" channel, the content host on the
/// stand-in, the test bundle's game view registered. Tables may be replaced before the hub reads them.
/// </summary>
internal sealed class GameScene : IDisposable
{
    private static long nextUser = 80_000;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lumo-games-" + Guid.NewGuid().ToString("N"));

    public GameScene(GateStandIn standIn, bool render = false, string channel = "Test")
    {
        StandIn = standIn;
        standIn.Reset();
        standIn.Server.Journal.KeepBodies = true;
        // A data folder of its own: the download cache starts empty.
        Screen = new ScreenScene(render: render, dataDir: dataDir);
        BuiltinResources.Register(typeof(GameScene).Assembly);
        MiscUtils.channel = channel;
        NetWorkConfigUtils.curTestNet = TestNetEnum.测试服_内;
        AppSettings.Reload();
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, standIn.Base);
        AppSettings.Set(NetWorkConfigUtils.OnlineGateSetting, standIn.Base);
        AppSettings.Set(NetWorkConfigUtils.CdnSetting, standIn.Base);
        UserId = LogIn();
        Hub.random = new Random(7);
    }

    public GateStandIn StandIn { get; }
    public StandInServer Server => StandIn.Server;
    public ScreenScene Screen { get; }
    public long UserId { get; private set; }
    public static SingleGameManager Hub => SingleGameManager.Instance;

    /// <summary>A new stand-in user with a session the app's stored login holds.</summary>
    public long LogIn()
    {
        var user = Interlocked.Increment(ref nextUser);
        Server.State.Worries.SetMemberProfile(new MemberProfile(user, "玩家" + user));
        var token = Server.State.Accounts.CreateSession(user);
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + token + "\",\"loginType\":2}");
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = user.ToString(System.Globalization.CultureInfo.InvariantCulture), nickName = "玩家" });
        UserId = user;
        return user;
    }

    public static void Table(string name, string json) => CommonConfigManager.BaseData[name] = JsonNode.Parse(json)!;

    /// <summary>The frame's own stand-in games, apart from the real ones: with a tutorial, without any asset, without a tutorial.</summary>
    public const int FrameGame = 92, FrameGameWithoutAssets = 93, FrameGameWithoutTutorial = 94;

    /// <summary>
    /// Adds the frame's stand-in games to the tables (a heart, a control and a create game, targets
    /// 1500, 3000, 5000, named as games 2 to 4), to the server's table, and their music to its CDN.
    /// </summary>
    public void UseFrameGames()
    {
        var config = (JsonArray)CommonConfigManager.GetCacheData("GameConfig")!.DeepClone();
        var ui = (JsonArray)CommonConfigManager.GetCacheData("GameUIConfig")!.DeepClone();
        var names = ui.OfType<JsonObject>().ToDictionary(r => (int)r["Id"]!, r => r);
        foreach (var (id, type, like) in new[] { (FrameGame, 0, 2), (FrameGameWithoutAssets, 1, 3), (FrameGameWithoutTutorial, 2, 4) })
        {
            config.Add(new JsonObject
            {
                ["GameID"] = id, ["UnLockType"] = 0, ["Type"] = type.ToString(System.Globalization.CultureInfo.InvariantCulture), ["IsPutAway"] = "1",
                ["GameTimer"] = -60, ["Target1Score"] = 1500, ["Target2Score"] = 3000, ["Target3Score"] = 5000,
            });
            var row = (JsonObject)names[like].DeepClone();
            row["Id"] = id;
            ui.Add(row);
            Server.State.Games.ExtraGames[id] = (type, 1500, 3000, 5000);
            var music = Path.Combine(Server.Options.ContentDir, "lumo", "Assets", "Game", "SingleGame", "Game" + id, "Bgms", "bgm1.mp3");
            ServedFiles.PutOnce(Path.Combine(AppContext.BaseDirectory, "Seed", "lumo", "Assets", "Game", "SingleGame", "Game2", "Bgms", "bgm1.mp3"), music);
        }
        CommonConfigManager.BaseData["GameConfig"] = config;
        CommonConfigManager.BaseData["GameUIConfig"] = ui;
    }

    /// <summary>Init and the cache restore, as the boot does them.</summary>
    public void Boot()
    {
        Hub.Init();
        var done = false;
        Hub.RefresCache(() => done = true);
        Assert.True(Until(() => done));
        // What the restore asked is not what a test looks at.
        Server.Journal.Clear();
    }

    /// <summary>
    /// A rendered scene for one game's page: the server has no game notes or score rules (a run
    /// stores just what it played), the game's tutorial is seen, the hub is booted.
    /// </summary>
    public static GameScene ForGamePage(GateStandIn standIn, int game)
    {
        var scene = new GameScene(standIn, render: true);
        scene.Server.State.Games.GameNotes.Clear();
        scene.Server.State.Games.GameScoreRules.Clear();
        Preferences.SetInt(SingleGameManager.TeachPlayKey(game), 1);
        scene.Boot();
        return scene;
    }

    /// <summary>What the server keeps for this user under the key, parsed; null when nothing.</summary>
    public JsonNode? Stored(string key) =>
        Server.State.AppData.GetSaves(UserId, [key]).Select(p => JsonNode.Parse(p.value)).FirstOrDefault();

    public bool Until(Func<bool> condition, int frames = 600) => Screen.Host.RunUntilSettled(condition, frames);

    /// <summary>What a failed wait on a settlement shows: the server's notes, the app's errors and the gate answers' statuses.</summary>
    public string Trace() =>
        "notes [" + string.Join("; ", Server.State.Games.GameNotes) + "] errors ["
        + string.Join("; ", Screen.Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.message)) + "] gate ["
        + string.Join(" ", Server.Journal.GateEntries().Select(e => (e.Body is { Length: > 0 } ? GatePosts.Envelope(e).ProtoId.ToString() + ":" : "") + e.Status)) + "]";

    /// <summary>Runs frames so that requests in flight are answered and their callbacks run.</summary>
    public void Settle(int frames = 60) => Screen.Host.RunUntilSettled(() => false, frames);

    public bool Error(string text) => Screen.Logged(LogType.Error, text);

    /// <summary>The envelopes the app posted to the gate, in order (page views left out).</summary>
    public List<Msg_C2S> Posted() => Server.Journal.Envelopes()
        .Where(m => m.ProtoId is not (ProtoId.ReportDeviceTrack or ProtoId.ReportUserTrack))
        .ToList();

    public void Dispose()
    {
        Screen.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
