using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>
/// The user's favourites, per kind: fetched from the server the first time a kind is asked for and then
/// kept (and kept up to date by this manager's own adds and removes).
/// </summary>
public sealed class CollectManager : HotFixBase
{
    public static CollectManager Instance => HostRuntime.Current.GetService(static _ =>
    {
        var store = new CollectManager();
        store.Init();
        return store;
    });

    /// <summary>Per kind name ("TRAIN", "MUSIC", …), the kind's favourites by content id.</summary>
    public Dictionary<string, Dictionary<int, CollectData>> collects = new(StringComparer.Ordinal);
    private string cacheUser = "";

    /// <summary>The kind's name as the server's enumeration spells it; the cache's key.</summary>
    public static string KindName(CollectType type) => type switch
    {
        CollectType.Train => "TRAIN",
        CollectType.Meditation => "MEDITATION",
        CollectType.Music => "MUSIC",
        CollectType.Video => "VIDEO",
        CollectType.Article => "ARTICLE",
        CollectType.Breathe => "Breathe",
        CollectType.WallPaper => "WallPaper",
        _ => ((int)type).ToString(CultureInfo.InvariantCulture),
    };

    private static string CurrentUser => Account.UserInfoModel.UserId ?? "";

    public void Init()
    {
        if (collects is null) collects = new Dictionary<string, Dictionary<int, CollectData>>(StringComparer.Ordinal);
        else collects.Clear();
        cacheUser = CurrentUser;
    }

    // Another user's favourites are never answered from the cache.
    private Dictionary<string, Dictionary<int, CollectData>> Cache
    {
        get
        {
            if (CurrentUser != cacheUser) Init();
            return collects;
        }
    }

    /// <summary>The kind's favourites by content id; a failed fetch is logged and never calls back.</summary>
    public void GetCollects(CollectType type, Action<Dictionary<int, CollectData>>? callback)
    {
        var name = KindName(type);
        if (Cache.TryGetValue(name, out var held))
        {
            callback?.Invoke(held);
            return;
        }
        var askedFor = cacheUser;
        MessageProcessor.Instance.RequestCollectData(type, reply =>
        {
            if (CurrentUser != askedFor)
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "收藏列表回来时已换了用户，丢弃 type:{0}", name));
                return;
            }
            var replyName = KindName(reply.CollectType);
            // Two asks before the first answer: the map already cached holds this app's later changes.
            if (!Cache.TryGetValue(replyName, out var map))
            {
                map = new Dictionary<int, CollectData>();
                foreach (var d in reply.CollectData)
                {
                    if (map.ContainsKey(d.ConfigId))
                        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "重复收藏数据：type:{0} id:{1}，已覆盖", name, d.ConfigId));
                    map[d.ConfigId] = CreateCollectData(reply.CollectType, d);
                }
                collects[replyName] = map;
            }
            callback?.Invoke(map);
        }, () => Debug.LogError(string.Format(CultureInfo.InvariantCulture, "获取收藏列表失败 type:{0}", name)));
    }

    public void RequestCollect(CollectType type, int id, bool isCollect, Action<bool>? callback)
    {
        var data = CreateCollectData(type, new Protocol.CollectData { ConfigId = id });
        MessageProcessor.Instance.RequestCollectOrCancel(data, isCollect, ok =>
        {
            if (ok && Cache.TryGetValue(data.type, out var map))
            {
                if (isCollect) map[id] = data;
                else map.Remove(id);
            }
            callback?.Invoke(ok);
        });
    }

    public void CheckIsCollect(CollectType type, int id, Action<bool>? callback)
    {
        // A cached kind answers without making the list callback.
        if (Cache.TryGetValue(KindName(type), out var held))
        {
            callback?.Invoke(held.ContainsKey(id));
            return;
        }
        CheckAfterFetch(type, id, callback);
    }

    // Apart, so that the cached path allocates no closure.
    private void CheckAfterFetch(CollectType type, int id, Action<bool>? callback) =>
        GetCollects(type, map => callback?.Invoke(map.ContainsKey(id)));

    /// <summary>A cache record of the server's one.</summary>
    public CollectData CreateCollectData(CollectType type, Protocol.CollectData data) => new(data, type);

    /// <summary>Forgets every kind (a new login).</summary>
    public void Clear() => Init();
}
