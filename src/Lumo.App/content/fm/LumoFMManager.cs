using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// The FM programme table and each user's daily playlist per channel, kept in the preference store under
/// a key of user, local date and channel: the same day continues, the next day draws anew.
/// </summary>
public sealed class LumoFMManager : HotFixBase
{
    public const string KeyFormat = "LumoFMChannelData_{0}_{1}_Channel{2}";
    public const string AudioPathFormat = "LumoFM/{0}/{1}.mp3";
    public const int VipCount = 30, NormalCount = 3;

    public static LumoFMManager Instance => HostRuntime.Current.GetService(static _ => new LumoFMManager());

    /// <summary>The draw's random source; tests set a seeded one.</summary>
    public Random random = HostRuntime.RandomOrShared;

    /// <summary>The programmes by id, in table order.</summary>
    public readonly Dictionary<int, LumoFMData> fmDatas = new();
    public readonly Dictionary<string, AudioClip> cacheClips = new();
    private readonly List<LumoFMData> inOrder = new();

    private LumoFMManager()
    {
        if (BundleManager.Instance.GetJsonData(JsonNameConfig.LumoFMConfig, ConstantUtils.CommonResourcesFolderName) is not JsonArray rows) return;
        foreach (var row in rows.OfType<JsonNode>())
        {
            var data = new LumoFMData
            {
                id = row.TryGetInt("Id", -1),
                motifyId = row.TryGetInt("MotifyId", -1),
                title = row.TryGetString("Title"),
                anchor = row.TryGetString("Anchor"),
            };
            AddProgramme(data);
        }
    }

    /// <summary>Adds a programme after the table's; a repeated id keeps the first (logged). False when refused.</summary>
    public bool AddProgramme(LumoFMData data)
    {
        if (!fmDatas.TryAdd(data.id, data))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "配表:{0}中已经配置过这个id:{1}", JsonNameConfig.LumoFMConfig, data.id));
            return false;
        }
        inOrder.Add(data);
        return true;
    }

    /// <summary>The key of today's playlist of the channel for the current user: today as the server counts its quota.</summary>
    public static string KeyFor(int channelId) => string.Format(CultureInfo.InvariantCulture, KeyFormat,
        UserInfoModel.UserId, ServerTimeManager.Instance.ServerDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), channelId);

    /// <summary>Today's stored playlist, else a new one with a fresh draw (stored by its first save).</summary>
    public LumoFMChannelData GetChannelDataForId(int channelId)
    {
        if (HotFixFor(1) is { } hf) return (LumoFMChannelData)InvokeHotFix(hf, [channelId])!;
        var key = KeyFor(channelId);
        if (Preferences.HasKey(key))
        {
            if (LumoFMChannelData.TryFromJson(Preferences.GetString(key)) is { } stored) return stored;
            // A damaged playlist would fail every opening today: drop it and draw a new one.
            Debug.LogWarning("FM播放列表已损坏，重新抽取：" + key);
            Preferences.DeleteKey(key);
        }
        var data = new LumoFMChannelData { channelId = channelId, playIndex = 0 };
        data.datas.AddRange(GetRandomDatasForChannelId(channelId));
        return data;
    }

    public void SaveData(LumoFMChannelData channelData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [channelData]); return; }
        Preferences.SetString(KeyFor(channelData.channelId), channelData.ToJson());
    }

    public List<LumoFMData> GetRandomDatasForChannelId(int channelId) =>
        GetRandomDatasForChannelIdWithCount(channelId, UserInfoModel.IsVip ? VipCount : NormalCount);

    public List<LumoFMData> GetVIPRandomDatasForChannelId(int channelId) => GetRandomDatasForChannelIdWithCount(channelId, VipCount);

    public List<LumoFMData> GetNormalRandomDatasForChannelId(int channelId) => GetRandomDatasForChannelIdWithCount(channelId, NormalCount);

    /// <summary>Every programme of the channel, in table order (the catalogue's own records).</summary>
    public List<LumoFMData> GetDatasForChannelId(int channelId) => inOrder.Where(d => d.motifyId == channelId).ToList();

    /// <summary>
    /// Count different programmes of the channel in random order, as new records: a playlist's progress
    /// is its own, never shared with another user, day or channel. A short channel gives all it has.
    /// </summary>
    public List<LumoFMData> GetRandomDatasForChannelIdWithCount(int channelId, int count)
    {
        var pool = GetDatasForChannelId(channelId);
        var result = new List<LumoFMData>(Math.Min(Math.Max(count, 0), pool.Count));
        var now = HostRuntime.Current.Clock.Now;
        while (result.Count < count && pool.Count > 0)
        {
            var i = random.Next(pool.Count);
            var copy = pool[i].Copy();
            copy.createTime = now;
            result.Add(copy);
            // Swap-remove: the pool's order does not matter once drawing.
            pool[i] = pool[^1];
            pool.RemoveAt(pool.Count - 1);
        }
        return result;
    }

    /// <summary>The programme's address on the content host.</summary>
    public static string AudioUrl(LumoFMData data) =>
        NetWorkConfigUtils.ContentAssetsUrl + string.Format(CultureInfo.InvariantCulture, AudioPathFormat, data.motifyId, data.title);

    /// <summary>The programme's audio, held per title once fetched; null on failure.</summary>
    public void GetAudioClipForName(LumoFMData data, Action<AudioClip?>? callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [data, callback]); return; }
        if (cacheClips.TryGetValue(data.title, out var held))
        {
            callback?.Invoke(held);
            return;
        }
        MiscUtils.DownloadAudioOrGetLocal(AudioUrl(data), clip =>
        {
            cacheClips[data.title] = clip;
            callback?.Invoke(clip);
        }, _ => callback?.Invoke(null), -1);
    }
}
