using System.Collections.Concurrent;
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;

namespace Lumo.App.Tests;

/// <summary>One stand-in server per test class, over a content folder the tests fill.</summary>
public sealed class StandInContent : IDisposable
{
    public const string Bucket = "lumo-app";

    public StandInContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "lumo-app-standin-" + Guid.NewGuid().ToString("N"));
        ContentDir = Path.Combine(Root, "content");
        Server = StandInServer.Start(new StandInOptions
        {
            ContentDir = ContentDir,
            DataDir = Path.Combine(Root, "data"),
            ObjectStoreKeys = new Dictionary<string, string> { [AppRun.KeyId] = AppRun.KeySecret },
        });
    }

    public string Root { get; }
    public string ContentDir { get; }
    public StandInServer Server { get; }

    public string Url(string path) => Server.Url(path);

    /// <summary>Puts a file on the CDN and answers its address.</summary>
    public string Put(string path, byte[] bytes)
    {
        var file = Path.Combine(ContentDir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return Url(path);
    }

    /// <summary>Requests the server received for a path ("lumo/Assets/a.png").</summary>
    public int Requests(string path) => Server.Journal.Entries.Count(e => e.Path == "/" + path.TrimStart('/'));

    public void Reset()
    {
        Server.Faults.Clear();
        Server.Journal.Clear();
        Server.Journal.KeepBodies = false;
    }

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// What the app's uploads need of a stand-in: its clock agreeing with the app host's (a put is dated by the
/// phone's clock and taken only near the server's), and a session the app holds (a put goes only into its user's folder).
/// </summary>
public static class UploadLogin
{
    private static int nextPhone;

    /// <summary>The server's clock follows the host clock given, or this thread's host's, from now on.</summary>
    public static void ClockFollowsApp(StandInServer server, HostClock? clock = null)
    {
        var followed = clock ?? HostRuntime.Current.Clock;
        server.Clock = () => followed.UtcNow;
    }

    /// <summary>A new account of the stand-in with a session stored as this run's login; answers the account's id and token.</summary>
    public static (long id, string token) NewSession(StandInServer server)
    {
        var accounts = server.State.Accounts;
        var id = accounts.FindOrCreateUser(AccountKey.Phone, "1371" + Interlocked.Increment(ref nextPhone).ToString("D7", CultureInfo.InvariantCulture));
        var token = accounts.CreateSession(id);
        AppRun.UseSession(token);
        return (id, token);
    }
}

/// <summary>
/// One app run for a test: a headless host with its own data folder, the app object (which hosts the
/// transfers), the settings pointed at the stand-in, and the host's log lines collected.
/// </summary>
public sealed class AppRun : IDisposable
{
    public const string KeyId = "test-key-id";
    public const string KeySecret = "test-secret-Zq81vX";

    private readonly ConcurrentQueue<string> hostLines = new();
    private readonly bool ownsRoot;

    /// <param name="root">The folder of an earlier run to start again over (its data folder kept); it is not removed at the end.</param>
    public AppRun(StandInContent standIn, string? root = null)
    {
        StandIn = standIn;
        standIn.Reset();
        ownsRoot = root is null;
        Root = root ?? Path.Combine(Path.GetTempPath(), "lumo-app-run-" + Guid.NewGuid().ToString("N"));
        // "/_" in the data folder's path: the error-log move must look only at the file's own name.
        DataDir = Path.Combine(Root, "_data");
        var packaged = Path.Combine(Root, "packaged");
        Directory.CreateDirectory(packaged);
        Host = new HeadlessHost(new HostOptions
        {
            InMemoryPreferences = true,
            DataDir = DataDir,
            PackagedAssetsDir = packaged,
            Now = new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero),
            Zone = HostClock.FixedZone(TimeSpan.FromHours(8)),
        });
        Host.Runtime.Log.Sink = (_, line) => hostLines.Enqueue(line);
        AppSettings.Set(NetWorkConfigUtils.OnlineGateSetting, standIn.Url("").TrimEnd('/'));
        AppSettings.Set(ObjectStorageClient.EndpointSetting, standIn.Url("oss"));
        AppSettings.Set(ObjectStorageClient.BucketSetting, StandInContent.Bucket);
        AppSettings.Set(ObjectStorageClient.PublicBaseSetting, standIn.Url("oss/" + StandInContent.Bucket + "/"));
        AppSettings.Set(ObjectStorageClient.PrivateBucketSetting, standIn.Server.Options.PrivateBucket);
        AppSettings.Set(ObjectStorageClient.AccessKeyIdSetting, KeyId);
        AppSettings.Set(ObjectStorageClient.AccessKeySecretSetting, KeySecret);
        Main = new SceneObject("Main").AddComponent<Main>();
        UploadLogin.ClockFollowsApp(standIn.Server, Host.Clock);
    }

    public StandInContent StandIn { get; }
    public HeadlessHost Host { get; }
    public Main Main { get; }
    public string Root { get; }
    public string DataDir { get; }

    /// <summary>The host log's lines so far.</summary>
    public IReadOnlyList<string> HostLines => hostLines.ToArray();

    /// <summary>Logs in as a new account of the stand-in, with a session of its own and its shown id; answers the account's id.</summary>
    public long LogInWithSession()
    {
        (var id, Token) = UploadLogin.NewSession(StandIn.Server);
        LogIn(id.ToString(CultureInfo.InvariantCulture), StandIn.Server.State.Accounts.FindUser(id)!.Profile.SerialNumber);
        return id;
    }

    /// <summary>The session token of <see cref="LogInWithSession"/>.</summary>
    public string Token { get; private set; } = "";

    /// <summary>Stores the token as this run's login, as a login does.</summary>
    public static void UseSession(string token) => Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + token + "\"}");

    public void LogIn(string userId = "u42", string displayId = "d7")
    {
        UserInfoModel.UserId = userId;
        UserInfoModel.DisplayId = displayId;
        UserInfoModel.logining = true;
    }

    /// <summary>Steps frames, waiting for transfers between them, until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 200) => Host.RunUntilSettled(condition, maxFrames);

    /// <summary>Steps frames until every transfer started has ended and its result was handed over.</summary>
    public void Settle(int frames = 10)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Runtime.AwaitWorkers();
            Host.Step();
        }
    }

    /// <summary>Every file under the run's folder (data and packaged assets), relative to it.</summary>
    public string[] Files() =>
        Directory.GetFiles(Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/')).Order().ToArray();

    public void Dispose()
    {
        // The host takes the app's state with it (the error-log file is closed with it).
        Host.Dispose();
        if (!ownsRoot) return;
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Small media files made in code.</summary>
public static class Media
{
    public static byte[] Png(int width, int height, byte shade = 200)
    {
        var t = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32(shade, (byte)(i % 256), 40, 255);
        t.SetPixels32(pixels);
        t.Apply();
        return t.EncodeToPNG();
    }

    /// <summary>A mono 16-bit PCM WAV file of the given number of samples.</summary>
    public static byte[] Wav(int samples, int rate = 8000)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)(i * 97 % 20000 - 10000));
        w.Flush();
        return ms.ToArray();
    }

    public static readonly byte[] ErrorPage = "<html><body>502 Bad Gateway</body></html>"u8.ToArray();
}
