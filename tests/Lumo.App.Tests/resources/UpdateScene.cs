using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;

namespace Lumo.App.Tests.Resources;

/// <summary>
/// One app start for the version update: a headless host with its own data folder and a copy of the
/// built packaged assets (so a test may change the packaged manifest), the app object with the local
/// version off, gate and CDN pointed at the stand-in, and the channel and app version given.
/// </summary>
internal sealed class UpdateScene : IDisposable
{
    public const double Frame = 1.0 / 64.0;
    private static readonly string BuiltPackaged = Path.Combine(AppContext.BaseDirectory, "PackagedAssets");

    public UpdateScene(StandInContent standIn, string channel = "Test", string appVersion = "1.0.0", bool localVersion = false)
    {
        StandIn = standIn;
        standIn.Reset();
        // Each start sees only the CDN files its test puts there.
        if (Directory.Exists(Path.Combine(standIn.ContentDir, "lumo"))) Directory.Delete(Path.Combine(standIn.ContentDir, "lumo"), true);
        standIn.Server.State.Service.ClearReleases();
        standIn.Server.State.Service.SetStatus(StatusSwitches.Normal);
        Root = Path.Combine(Path.GetTempPath(), "lumo-update-" + Guid.NewGuid().ToString("N"));
        var packaged = Path.Combine(Root, "packaged");
        Copy(BuiltPackaged, packaged);
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);
        Host = new HeadlessHost(new HostOptions
        {
            InMemoryPreferences = true,
            DataDir = Path.Combine(Root, "data"),
            PackagedAssetsDir = packaged,
            AppVersion = appVersion,
        });
        Host.Runtime.Log.Sink = (type, text) => { lock (HostLines) HostLines.Add((type, text)); };
        MiscUtils.channel = channel;
        NetWorkConfigUtils.curTestNet = TestNetEnum.测试服_内;
        NetWorkConfigUtils.serverStatusData = new ServerStatusData();
        NetWorkConfigUtils.IsExamine = false;
        AppSettings.Reload();
        var baseUrl = standIn.Url("").TrimEnd('/');
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, baseUrl);
        AppSettings.Set(NetWorkConfigUtils.OnlineGateSetting, baseUrl);
        AppSettings.Set(NetWorkConfigUtils.CdnSetting, baseUrl);
        MessageEventPoolManager.commonMEs.Clear();
        MessageEventPoolManager.allProtoGos.Clear();
        Main = new SceneObject("Main").AddComponent<Main>();
        Main.isLocalVersion = localVersion;
        LogUtils.ClearBuffer();
        Host.Step();
    }

    public StandInContent StandIn { get; }
    public HeadlessHost Host { get; }
    public Main Main { get; }
    public string Root { get; }
    public List<(LogType type, string text)> HostLines { get; } = new();
    public UpdateVersionManager Manager => UpdateVersionManager.Instance;

    public string BundleFolder => UrlConfig.AssetBundleFolderPath;
    public string PackagedFolder => UrlConfig.StreamingAssetBundleFolderPath;

    /// <summary>The CDN path of this build's channel folder ("lumo/OnLine/BundleAssets/Android/1.0.0/Test/").</summary>
    public string ChannelFolder => "lumo/OnLine/BundleAssets/Android/" + MiscUtils.GetBigVersion() + "/" + MiscUtils.GetChannel() + "/";
    public string CommonFolder => "lumo/OnLine/BundleAssets/Android/" + MiscUtils.GetBigVersion() + "/Common/";

    public string Log => LogUtils.GetLogStr();

    public static int LogCount(string log, string text) => log.Split(text).Length - 1;

    public void Step(int frames = 1) => Host.StepFrames(frames, Frame);

    /// <summary>Steps frames (waiting for transfers between them) until the condition holds.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 400) => Host.RunUntilSettled(condition, maxFrames);

    /// <summary>The tips on screen: kind, text, confirm and cancel.</summary>
    public static IReadOnlyList<TipItem> Tips() =>
        TipManager.Instance.tips.Values.SelectMany(pool => pool).Where(t => t && t.isEnable).ToList();

    public static string TipText(TipItem t) => t.describeTxt?.text ?? "";

    /// <summary>A click on a control: what its pointer listener does.</summary>
    public static void Press(SceneObject? control)
    {
        if (control is null) throw new ArgumentNullException(nameof(control));
        PyxoEventListener.Get(control)!.onClick!(control);
    }

    /// <summary>Puts a file on the CDN under a folder and answers its manifest entry.</summary>
    public JsonObject PutBundle(string folder, string file, byte[] bytes)
    {
        StandIn.Put(folder + file, bytes);
        return Entry(file, bytes);
    }

    public static JsonObject Entry(string file, byte[] bytes) => new()
    {
        ["file"] = file,
        ["md5"] = Md5(bytes),
        ["fileLength"] = bytes.Length,
    };

    public void PutManifest(string folder, JsonNode version, params JsonObject[] entries)
    {
        var files = new JsonArray();
        foreach (var e in entries) files.Add(e);
        StandIn.Put(folder + UpdateVersionManager.ManifestName, System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["version"] = version, ["files"] = files }.ToJsonString()));
    }

    /// <summary>Replaces the packaged manifest.</summary>
    public void PackagedManifest(params JsonObject[] entries)
    {
        var files = new JsonArray();
        foreach (var e in entries) files.Add(e);
        File.WriteAllText(PackagedFolder + UpdateVersionManager.ManifestName, new JsonObject { ["version"] = "1.0.0", ["files"] = files }.ToJsonString());
    }

    public string WriteLocal(string file, byte[] bytes)
    {
        var path = BundleFolder + file;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Runs the manifest check and answers its result (null while its failure alert is up).</summary>
    public UpdateVersionData? CheckBundles(bool useFallback = false)
    {
        UpdateVersionData? result = null;
        Manager.CheckAssetBundleUpdate(d => result = d, useFallback);
        Until(() => result is not null || Tips().Count > 0);
        return result;
    }

    public UpdateVersionData? CheckPackage()
    {
        UpdateVersionData? result = null;
        Manager.CheckNewPutawayVersion(d => result = d, true);
        Until(() => result is not null || Tips().Count > 0);
        return result;
    }

    public static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
