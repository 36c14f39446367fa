using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.App.Core;

// A coarse location (province and city) for the reports after login: the phone's position turned into a
// place by reverse geocoding, or the place of the device's address. Both services sit behind the configured
// web API base; their access key is a setting and goes only into the form, never into a log line.
public static partial class MiscUtils
{
    public const string LocationApiBaseSetting = "location.apiBase";
    public const string LocationAccessKeySetting = "location.accessKey";

    private const int LocationTimeout = 20;
    private const int GpsInitWaits = 20;
    private const int PositionRetries = 11;

    private static bool LocationSwitchedOn => PlatformBridges.Location is { isEnabledByUser: true };

    /// <summary>Starts the phone's location service (a routine hosted by the app object).</summary>
    public static void StartGPS(float desiredAccuracyInMeters, float updateDistanceInMeters) =>
        RoutineHost.StartRoutine(StartGPSAc(desiredAccuracyInMeters, updateDistanceInMeters));

    public static IEnumerator StartGPSAc(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        var service = PlatformBridges.Location;
        if (service is not { isEnabledByUser: true })
        {
            LogUtils.Log("无法获取到定位，需要设置GPS权限", true);
            yield break;
        }
        service.Start(desiredAccuracyInMeters, updateDistanceInMeters);
        var waits = GpsInitWaits;
        while (service.status == LocationServiceStatus.Initializing && waits > 0)
        {
            yield return WaitForUtils.WaitForSecondsRealtime(1);
            waits--;
        }
        if (waits < 1) LogUtils.Log("初始化GPS超时", true);
        else if (service.status == LocationServiceStatus.Failed) LogUtils.Log("启用GPS定位失败", true);
        else LogUtils.Log("开启定位成功", true);
    }

    /// <summary>
    /// The last position as [longitude, latitude] while the location service runs, which it then stops
    /// (a later read needs StartGPS again); null when it is not running.
    /// </summary>
    public static double[]? GetLatitudeAndLongitude()
    {
        var service = PlatformBridges.Location;
        if (service is null || service.status != LocationServiceStatus.Running) return null;
        var fix = service.lastData;
        service.Stop();
        return [fix.longitude, fix.latitude];
    }

    /// <summary>[longitude, latitude, province, city, city code] from the phone's position, or null.</summary>
    public static void GetLocationByGPS(Action<string[]?>? ua)
    {
        if (!LocationSwitchedOn)
        {
            ua?.Invoke(null);
            return;
        }
        RoutineHost.StartRoutine(GetLocationAc(ua));
    }

    public static IEnumerator GetLocationAc(Action<string[]?>? ua)
    {
        var position = GetLatitudeAndLongitude();
        var retries = 0;
        while (position is null)
        {
            if (retries >= PositionRetries)
            {
                LogUtils.Log("获取经纬度失败", true);
                ua?.Invoke(null);
                yield break;
            }
            retries++;
            yield return WaitForUtils.WaitForSecondsRealtime(3);
            position = GetLatitudeAndLongitude();
        }
        var longitude = Degrees(position[0]);
        var latitude = Degrees(position[1]);
        var form = new WebForm();
        form.AddField("location", latitude + "," + longitude);
        form.AddField("output", "json");
        form.AddField("coordtype", "wgs84ll");
        form.AddField("ak", AppSettings.Get(LocationAccessKeySetting));
        SendHttpPostRequest(LocationUrl("/reverse_geocoding/v3"), form, request =>
        {
            var body = request!.downloadHandler.text;
            if (TryParseObject(body, out var reply, out _) && reply["result"] is JsonObject result && result["addressComponent"] is JsonObject place)
                ua?.Invoke([longitude, latitude, place.TryGetString("province", ""), place.TryGetString("city", ""), result.TryGetString("cityCode", "")]);
            else
            {
                LogUtils.Log("获取定位信息失败", true);
                ua?.Invoke(null);
            }
        }, _ => ua?.Invoke(null), LocationTimeout, true);
    }

    /// <summary>
    /// [longitude, latitude, province, city, city code] of the device's address ("-1" without a city code); null
    /// for a reply that cannot be read. A failed request calls nothing.
    /// </summary>
    public static void GetLocationByIP(Action<string[]?>? ua) => GetLocationByIP(ua, null);

    /// <summary>The same, with <paramref name="failed"/> told when the request itself fails.</summary>
    public static void GetLocationByIP(Action<string[]?>? ua, Action? failed)
    {
        var form = new WebForm();
        form.AddField("ak", AppSettings.Get(LocationAccessKeySetting));
        form.AddField("coor", "bd09ll");
        SendHttpPostRequest(LocationUrl("/location/ip"), form, request =>
        {
            var body = request!.downloadHandler.text;
            string? failure = null;
            if (TryParseObject(body, out var reply, out failure)
                && reply["content"] is JsonObject content && content["point"] is JsonObject point && content["address_detail"] is JsonObject detail)
            {
                ua?.Invoke([point.TryGetString("x", ""), point.TryGetString("y", ""), detail.TryGetString("province", ""),
                    detail.TryGetString("city", ""), detail.TryGetString("city_code", "-1")]);
                return;
            }
            ua?.Invoke(null);
            LogUtils.Log("获取定位信息失败:" + UnicodeUnescape(body) + "," + (failure ?? "缺少 content、point 或 address_detail"), true);
        }, failed is null ? null : _ => failed(), LocationTimeout, true);
    }

    private static string LocationUrl(string path) => AppSettings.Get(LocationApiBaseSetting).TrimEnd('/') + path;

    /// <summary>Up to seven significant digits, with a point, as a plain decimal.</summary>
    internal static string Degrees(double v)
    {
        var text = v.ToString("G7", CultureInfo.InvariantCulture);
        // G7 turns to exponent form below 1e-4 ("5E-05"), which the service does not read as a coordinate.
        return text.Contains('E') ? ((decimal)double.Parse(text, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture) : text;
    }

    /// <summary>
    /// The reply as a JSON object. The parser resolves the reply's escapes itself; resolving them in the text
    /// first would break replies whose strings hold an escaped quote or backslash.
    /// </summary>
    private static bool TryParseObject(string body, out JsonObject reply, out string? failure)
    {
        reply = null!;
        failure = null;
        try
        {
            if (JsonNode.Parse(body) is JsonObject o) { reply = o; return true; }
            failure = "不是JSON对象";
        }
        catch (JsonException e) { failure = e.Message; }
        return false;
    }

    /// <summary>"\u" + four hex digits as the characters they stand for (for log lines of unreadable replies).</summary>
    private static string UnicodeUnescape(string text) =>
        Regex.Replace(text, @"\\u([0-9a-fA-F]{4})", m => ((char)int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToString());
}
