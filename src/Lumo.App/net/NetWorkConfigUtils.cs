using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Net;

/// <summary>
/// The one place where the server-side endpoints are composed: the gate every request goes to, the
/// server-status service, the error-log registration, and the bundle and package folders on the CDN.
/// Every base is a deployment setting (settings.json) with its default here; the test servers and
/// the CDN default to the local stand-in server on loopback, production and store review have none.
/// </summary>
public static partial class NetWorkConfigUtils
{
    // ---- deployment settings (scheme and host, optionally a port) ------------------------------
    public const string OnlineGateSetting = "gate.online";
    public const string ExamineGateSetting = "gate.examine";
    public const string InnerTestGateSetting = "gate.testInner";
    public const string OuterTestGateSetting = "gate.testOuter";
    public const string DeveloperTestGateSetting = "gate.testDeveloper";
    public const string OnlineStatusSetting = "status.online";
    public const string OnlineStatusIOSSetting = "status.onlineIOS";
    public const string InnerTestStatusSetting = "status.testInner";
    public const string OuterTestStatusSetting = "status.testOuter";
    public const string DeveloperTestStatusSetting = "status.testDeveloper";
    public const string CdnSetting = "cdn.base";
    /// <summary>The wallpapers' host; empty means the content CDN.</summary>
    public const string WallPaperSetting = "wallpaper.base";

    /// <summary>The local stand-in server (tools/Lumo.StandIn at its usual port).</summary>
    public const string StandInBase = "http://127.0.0.1:5080";

    public const string GatePath = "/gate/app/post";
    public const int GatePathMin = 1, GatePathMax = 500;
    public const string StatusPath = "/status/server/status";
    public const string ErrorLogPath = "/quorvan/appLog/errorLog";
    public const string TestChannel = "Test";
    public const string TestOnlineChannel = "TestOnline";

    // The endpoint choice of the running host: a new host starts on the inner test server, not in review.
    private sealed class HostState
    {
        public TestNetEnum curTestNet;
        public bool isExamine;
        public ServerStatusData serverStatusData = new();
    }

    private static HostState State => HostRuntime.Current.GetService(static _ => new HostState());

    /// <summary>The test server in use on the "Test" channel; set by the server picker.</summary>
    public static TestNetEnum curTestNet { get => State.curTestNet; set => State.curTestNet = value; }

    /// <summary>The store-review flag: set by the version check, never cleared during a run.</summary>
    public static bool IsExamine { get => State.isExamine; set => State.isExamine = value; }

    /// <summary>The last valid status answer (an empty record until one arrived).</summary>
    public static ServerStatusData serverStatusData { get => State.serverStatusData; set => State.serverStatusData = value; }

    /// <summary>The folder of downloadable app packages.</summary>
    public static string APKDownloadUrl => CdnBase + "lumo/OnLine/Apk/";

    /// <summary>The content CDN's base address, ending with "/".</summary>
    public static string ContentCdnBase => CdnBase;

    /// <summary>The content CDN's media folder ("lumo/Assets/" on the CDN base).</summary>
    public static string ContentAssetsUrl => CdnBase + "lumo/Assets/";

    /// <summary>The wallpapers' media folder ("lumo/Assets/" on the wallpaper host).</summary>
    public static string WallPaperAssetsUrl
    {
        get
        {
            var host = Base(WallPaperSetting, "");
            return host.Length == 0 ? ContentAssetsUrl : host + "/lumo/Assets/";
        }
    }

    /// <summary>
    /// The gate URL: its base by channel and test server, then "/gate/app/post" and a number from 1 to 500
    /// drawn at every read. Empty for an unknown test server or a base the deployment did not set.
    /// </summary>
    public static string HttpCommonUrl
    {
        get
        {
            var gate = GateBase;
            return gate.Length == 0 ? "" : gate + GatePath + NextGateNumber();
        }
    }

    /// <summary>
    /// The gate path's number. A seeded host draws it from a stream of its own seeded alike, so the
    /// addresses a seeded run shows replay without the posts' count moving the content's chance choices.
    /// </summary>
    private static int NextGateNumber()
    {
        if (HostRuntime.HasCurrent && HostRuntime.Current is { Options.Seed: { } seed } host && host.Scene.IsMainThread)
            return host.GetService(_ => new GateNumbers(seed)).Next(GatePathMin, GatePathMax + 1);
        return Random.Shared.Next(GatePathMin, GatePathMax + 1);
    }

    private sealed class GateNumbers(int seed) : Random(seed);

    /// <summary>The server-status base of this channel, test server and platform.</summary>
    public static string DefaultServerStatusUrl
    {
        get
        {
            if (!RuntimeTool.IsTestChannel()) return OnlineStatus;
            return curTestNet switch
            {
                TestNetEnum.测试服_内 => Base(InnerTestStatusSetting, StandInBase),
                TestNetEnum.测试服_外 => Base(OuterTestStatusSetting, StandInBase),
                TestNetEnum.审核服 or TestNetEnum.线上服 => OnlineStatus,
                TestNetEnum.澜测服 => Base(DeveloperTestStatusSetting, StandInBase),
                _ => "",
            };
        }
    }

    public static string HttpGetServerStatusUrl => DefaultServerStatusUrl + StatusPath;

    /// <summary>Where an uploaded error-log file is registered: a gate URL (with its own number) and the log path.</summary>
    public static string HttpUploadLogError => HttpCommonUrl + ErrorLogPath;

    /// <summary>This build's bundle folder: packaged in a local build, else on the CDN by platform, version and channel.</summary>
    public static string BundleDownLoadUrl => IsLocalBuild ? PackagedBundleFolder : CdnBundleFolder + MiscUtils.GetChannel() + "/";

    /// <summary>The same with the shared "Common" folder in place of the channel's.</summary>
    public static string BundleDownLoadCommonUrl => IsLocalBuild ? PackagedBundleFolder : CdnBundleFolder + "Common/";

    // ---- composition ---------------------------------------------------------------------------

    private static string GateBase
    {
        get
        {
            if (!RuntimeTool.IsTestChannel()) return Base(OnlineGateSetting, "");
            return curTestNet switch
            {
                TestNetEnum.测试服_内 => Base(InnerTestGateSetting, StandInBase),
                TestNetEnum.测试服_外 => Base(OuterTestGateSetting, StandInBase),
                TestNetEnum.审核服 => Base(ExamineGateSetting, ""),
                TestNetEnum.线上服 => Base(OnlineGateSetting, ""),
                TestNetEnum.澜测服 => Base(DeveloperTestGateSetting, StandInBase),
                _ => "",
            };
        }
    }

    private static string OnlineStatus => IsIOS ? Base(OnlineStatusIOSSetting, "") : Base(OnlineStatusSetting, "");

    /// <summary>The CDN base, always ending with "/" so paths follow it directly.</summary>
    private static string CdnBase
    {
        get
        {
            var cdn = Base(CdnSetting, StandInBase);
            return cdn.Length == 0 ? "" : cdn + "/";
        }
    }

    private static string CdnBundleFolder =>
        CdnBase + "lumo/OnLine/BundleAssets/" + MiscUtils.GetCurrentPlatform() + "/" + MiscUtils.GetBigVersion() + "/";

    /// <summary>The packaged bundles: the host's packaged-assets folder (it has no package archive to read into).</summary>
    private static string PackagedBundleFolder =>
        "file://" + HostRuntime.Current.Device.PackagedAssetsPath + "/AssetBundle/" + MiscUtils.GetCurrentPlatform() + "/";

    private static bool IsLocalBuild => Main.Instance is { } main && main && main.isLocalVersion;

    internal static bool IsIOS => HostRuntime.Current.Device.Platform == RuntimePlatform.IPhone;

    /// <summary>A base from the settings (its default when unset or empty), without a trailing "/".</summary>
    private static string Base(string setting, string fallback)
    {
        var value = AppSettings.Get(setting).Trim();
        return (value.Length == 0 ? fallback : value).TrimEnd('/');
    }
}
