using Google.Protobuf;
using Lumo.App.Core;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Net;

/// <summary>
/// Reads server answers kept in the preference store with a lifetime: the answer as JSON under its key and
/// its record under "cache_" + key. Nothing writes them yet: the writing calls store nothing.
/// </summary>
public sealed class MsgCacheManager : HotFixBase
{
    public const string RecordPrefix = "cache_";
    public const long DayMilliseconds = 86_400_000L;

    private static readonly JsonParser Parser = new(JsonParser.Settings.Default.WithIgnoreUnknownFields(true));

    private MsgCacheManager() { }

    public static MsgCacheManager Instance => HostRuntime.Current.GetService(static _ => new MsgCacheManager());

    public void Init()
    {
        if (HotFix()) return;
    }

    public bool SetCache(Msg_S2C msg)
    {
        if (HotFix(out var result, [msg])) return result is true;
        return true;
    }

    public bool RefreshCache(Msg_S2C msg, bool isRefreshSaveTime)
    {
        if (HotFix(out var result, [msg, isRefreshSaveTime])) return result is true;
        return true;
    }

    /// <summary>The cached answer while its record is valid; absent without a record, when expired, or when unreadable.</summary>
    public Msg_S2C? GetCache(string key)
    {
        if (HotFix(out var result, [key])) return result as Msg_S2C;
        if (!Preferences.HasKey(key) || !Preferences.HasKey(RecordPrefix + key) || CheckLoseCache(RecordPrefix + key)) return null;
        try
        {
            return Parser.Parse<Msg_S2C>(Preferences.GetString(key));
        }
        catch (Exception e) when (e is InvalidJsonException or InvalidProtocolBufferException or FormatException)
        {
            LogUtils.LogError("缓存内容无法读取：" + key);
            return null;
        }
    }

    /// <summary>
    /// True when the record has expired, after deleting it and its answer. A record that cannot be read
    /// counts as expired (and goes with its answer) rather than failing every later read.
    /// </summary>
    public bool CheckLoseCache(string cacheKey)
    {
        if (HotFix(out var result, [cacheKey])) return result is true;
        var record = MsgCacheData.FromJson(Preferences.GetString(cacheKey));
        var now = HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds();
        if (record is not null && record.deadTime * DayMilliseconds >= now - record.saveTime) return false;
        Preferences.DeleteKey(cacheKey);
        if (record is { msgKey.Length: > 0 }) Preferences.DeleteKey(record.msgKey);
        return true;
    }
}
