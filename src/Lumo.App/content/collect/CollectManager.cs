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
    public static CollectManager Instance => HostRuntime.Current.GetService(static _ => new CollectManager());

    private readonly Dictionary<CollectType, Dictionary<int, CollectData>> cache = new();
    private string cacheUser = "";

    // Another user's favourites are never answered from the cache.
    private Dictionary<CollectType, Dictionary<int, CollectData>> Cache
    {
        get
        {
            var user = Account.UserInfoModel.UserId ?? "";
            if (user != cacheUser)
            {
                cache.Clear();
                cacheUser = user;
            }
            return cache;
        }
    }

    /// <summary>The kind's favourites by content id; a failed fetch is logged and never calls back.</summary>
    public void GetCollects(CollectType type, Action<Dictionary<int, CollectData>>? callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [type, callback]); return; }
        if (Cache.TryGetValue(type, out var held))
        {
            callback?.Invoke(held);
            return;
        }
        MessageProcessor.Instance.RequestCollectData(type, reply =>
        {
            // Two asks before the first answer: the first answer fills the cache, both get it.
            if (!Cache.TryGetValue(type, out var map))
            {
                map = new Dictionary<int, CollectData>();
                foreach (var d in reply.CollectData) map[d.ConfigId] = new CollectData(d, type);
                cache[type] = map;
            }
            callback?.Invoke(map);
        }, () => Debug.LogError(string.Format(CultureInfo.InvariantCulture, "获取收藏列表失败 type:{0}", type)));
    }

    public void RequestCollect(CollectType type, int id, bool isCollect, Action<bool>? callback)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [type, id, isCollect, callback]); return; }
        var data = new CollectData(new Protocol.CollectData { ConfigId = id }, type);
        MessageProcessor.Instance.RequestCollectOrCancel(data, isCollect, ok =>
        {
            if (ok && Cache.TryGetValue(type, out var map))
            {
                if (isCollect) map[id] = data;
                else map.Remove(id);
            }
            callback?.Invoke(ok);
        });
    }

    public void CheckIsCollect(CollectType type, int id, Action<bool>? callback)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [type, id, callback]); return; }
        GetCollects(type, map => callback?.Invoke(map.ContainsKey(id)));
    }

    /// <summary>Forgets every kind (a new login).</summary>
    public void Clear() => cache.Clear();
}
