using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Resources;
using System.Text.Json.Nodes;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// App-wide services of a run: the app switches (read from their table on first use and kept for the
/// host's run), the install id, the location the reports carry (cached once found) and the device
/// reports around login.
/// </summary>
public sealed class AppManager : HotFixBase
{
    private sealed class Held { public AppCustomData? customData; }

    private static Held State => HostRuntime.Current.GetService(static _ => new Held());

    /// <summary>The app switches: those of the last LoadConfig (a test or a hot-fix may set them), read once when asked before it.</summary>
    public static AppCustomData CustomData
    {
        get => State.customData ??= ReadCustomData();
        set => State.customData = value;
    }

    // The switches are read from the bundle each time, not through the table cache, so a resource update takes effect.
    private static AppCustomData ReadCustomData() =>
        AppCustomData.FromTable(BundleManager.Instance.GetJsonData(JsonNameConfig.AppCustomConfig, ConstantUtils.CommonResourcesFolderName));

    public const string DownloadKey = "downLoadKey";
    public const string ReportPhoneInfoKey = "ReportPhoneInfo";
    private const string CodeCharacters = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    /// <summary>The services of the current host.</summary>
    public static AppManager Instance => HostRuntime.Current.GetService(static _ => new AppManager());

    private AppManager() { }

    /// <summary>The phone models of PhoneTypeConfig by model name.</summary>
    public readonly Dictionary<string, DeviceData> deviceDic = new(StringComparer.Ordinal);

    /// <summary>
    /// The services of a launch, in order: the outside SDKs, the permanent alert listeners and the native
    /// bridges. The host's main-thread queue runs from its creation, so there is no queue to start here.
    /// </summary>
    public void Init()
    {
        if (HotFix()) return;
        ThirdPartySdkManager.Instance?.InitSDK();
        MessageProcessor.Instance.Init();
        NativePermissionTool.Instance.Init();
        NativeContactTools.Instance.Init();
        NativePhotosTool.Instance.Init();
        NativeNewBarTools.Instance.Init();
        NativeShockTools.Instance.Init();
        NativeMarketTools.Instance.Init();
    }

    public void SetFirstRun() => Preferences.SetInt(PlayerKeyConfig.FirstRunKey, 1);

    public bool IsFirstRun() => !Preferences.HasKey(PlayerKeyConfig.FirstRunKey) || Preferences.GetInt(PlayerKeyConfig.FirstRunKey) == 0;

    public void SetEyeshield(bool isEyeshield) => Preferences.SetInt(PlayerKeyConfig.isSetEyeshield, isEyeshield ? 1 : 0);

    public bool IsEyeshield() => Preferences.GetInt(PlayerKeyConfig.isSetEyeshield, 0) == 1;

    /// <summary>Reads the app switches (the last row wins) and the phone models with their top insets.</summary>
    public void LoadConfig()
    {
        if (HotFix()) return;
        State.customData = ReadCustomData();
        if (CommonConfigManager.GetCacheData(PhoneTypeConfigName) is not JsonArray rows) return;
        foreach (var row in rows)
        {
            if (row is not JsonObject o) continue;
            var data = new DeviceData
            {
                deviceName = o.TryGetString("Name", ""),
                deviceType = o.TryGetString("Type", ""),
                handOffsetTop = o.TryGetInt("TopOffset", RuntimeTool.DefaultTopOffset),
            };
            deviceDic[data.deviceType] = data;
        }
    }

    public const string PhoneTypeConfigName = "PhoneTypeConfig";

    /// <summary>This phone's row of PhoneTypeConfig; an unlisted model gets a fresh record with the default inset (the map is left alone).</summary>
    public DeviceData GetDeviceData()
    {
        var device = HostRuntime.Current.Device;
        return deviceDic.TryGetValue(device.DeviceModel, out var data)
            ? data
            : new DeviceData { deviceName = device.DeviceName, deviceType = device.DeviceModel };
    }

    /// <summary>The last location found: [longitude, latitude, province, city, city code]; empty until one is.</summary>
    public string[] locationsCache = [];

    /// <summary>The install id, made and stored on first need.</summary>
    public string RecordDownLoadKey()
    {
        if (Preferences.HasKey(DownloadKey)) return Preferences.GetString(DownloadKey);
        var code = VerifyCode();
        Preferences.SetString(DownloadKey, code);
        return code;
    }

    /// <summary>13 characters drawn uniformly from the 62 digits and letters (a secret: never from a seeded source).</summary>
    public static string VerifyCode()
    {
        var chars = new char[13];
        for (var i = 0; i < chars.Length; i++) chars[i] = CodeCharacters[System.Security.Cryptography.RandomNumberGenerator.GetInt32(CodeCharacters.Length)];
        return new string(chars);
    }

    /// <summary>
    /// The location: the cache once found; else the phone's position, else the device's address. When
    /// neither finds one (the address lookup failing too) the action still gets the (empty) cache, so the
    /// reports that wait for it go out without a place.
    /// </summary>
    public void GetLocation(Action<string[]>? action)
    {
        if (locationsCache.Length > 0)
        {
            action?.Invoke(locationsCache);
            return;
        }
        MiscUtils.StartGPS(10, 10);
        MiscUtils.GetLocationByGPS(found =>
        {
            if (found is { Length: > 0 })
            {
                locationsCache = found;
                action?.Invoke(locationsCache);
                return;
            }
            MiscUtils.GetLocationByIP(byIp =>
            {
                if (byIp is { Length: > 0 }) locationsCache = byIp;
                action?.Invoke(locationsCache);
            }, () => action?.Invoke(locationsCache));
        });
    }

    /// <summary>The once-per-install device report: sent until one answer, of any result, arrived.</summary>
    public void ReportPhoneInfo()
    {
        if (Preferences.HasKey(ReportPhoneInfoKey)) return;
        GetLocation(place =>
        {
            var (longitude, latitude, city) = Place(place);
            MessageProcessor.Instance.ReportPhoneInfo(longitude, latitude, city, _ => Preferences.SetInt(ReportPhoneInfoKey, 1));
        });
    }

    /// <summary>The device report of a logged-in user, after every login.</summary>
    public void ReportUserInfo() =>
        GetLocation(place =>
        {
            var (longitude, latitude, city) = Place(place);
            MessageProcessor.Instance.ReportUserInfo(longitude, latitude, city, null);
        });

    private static (string longitude, string latitude, string city) Place(string[] place) =>
        place.Length == 0 ? ("", "", "") : (At(place, 0), At(place, 1), At(place, 3));

    private static string At(string[] list, int index) => index < list.Length ? list[index] ?? "" : "";
}
