using System.Collections;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.Core;

// The picture cache and its one-at-a-time queue, and the uncached picture downloads.
public static partial class MiscUtils
{
    private const int MaxCopyWidth = 1080, MaxCopyHeight = 1920;

    public static void DownloadSpriteOrGetLocal(string url, Action<Sprite>? callback, Action<string>? failed, int hotDown = -1) =>
        GetImgLocalOrDown(url, texture => callback?.Invoke(TextureToSprite(texture)!), failed, hotDown);

    public static void DownloadTextureOrGetLocal(string url, Action<Texture2D>? callback, Action<string>? failed, int hotDown = -1) =>
        GetImgLocalOrDown(url, callback, failed, hotDown);

    public static void DownloadTexture2DOrGetLocal(string url, Action<Texture2D>? callback, Action<string>? failed, int hotDown = -1) =>
        GetImgLocalOrDown(url, callback, failed, hotDown);

    /// <summary>Queues a picture load; loads run one at a time, in the order accepted.</summary>
    public static void GetImgLocalOrDown(string url, Action<Texture2D>? callback, Action<string>? failed, int hotDown = -1)
    {
        if (string.IsNullOrEmpty(url))
        {
            failed?.Invoke(EmptyUrl);
            return;
        }
        var state = CacheState.Current;
        var load = PictureLoad(url, CacheFileName(url, hotDown), callback, failed);
        if (state.running >= state.max || state.pool.Count > 0)
        {
            state.pool.Enqueue(load);
            if (state.scopeOwner is { } owner) state.poolOwners[load] = owner;
        }
        else Begin(state, load);
    }

    /// <summary>Picture loads accepted and not finished, running or queued.</summary>
    public static int curCount => CacheState.Current.running + CacheState.Current.pool.Count;

    /// <summary>Ends one picture load and starts the next queued one.</summary>
    public static void Deq()
    {
        var state = CacheState.Current;
        if (state.running > 0) state.running--;
        while (state.running < state.max && state.pool.Count > 0)
        {
            var next = state.pool.Dequeue();
            state.poolOwners.Remove(next);
            Begin(state, next);
        }
    }

    /// <summary>Drops the queued picture loads (they never call back); a running load still finishes.</summary>
    public static void ClearPool()
    {
        CacheState.Current.pool.Clear();
        CacheState.Current.poolOwners.Clear();
    }

    /// <summary>Drops only the queued loads the owner queued inside its scope; other screens' loads still call back.</summary>
    public static void ClearPool(object owner)
    {
        var state = CacheState.Current;
        if (state.poolOwners.Count == 0) return;
        var kept = state.pool.Where(load => !(state.poolOwners.TryGetValue(load, out var o) && ReferenceEquals(o, owner))).ToList();
        state.pool.Clear();
        foreach (var load in kept) state.pool.Enqueue(load);
        foreach (var pair in state.poolOwners.Where(p => ReferenceEquals(p.Value, owner)).ToList()) state.poolOwners.Remove(pair.Key);
    }

    /// <summary>Tags the picture loads queued until the scope ends with the owner, so the owner can drop just its own.</summary>
    public static IDisposable PoolScope(object owner)
    {
        var state = CacheState.Current;
        var outer = state.scopeOwner;
        state.scopeOwner = owner;
        return new ScopeEnd(state, outer);
    }

    private sealed class ScopeEnd(CacheState state, object? outer) : IDisposable
    {
        public void Dispose() => state.scopeOwner = outer;
    }

    private static void Begin(CacheState state, IEnumerator load)
    {
        state.running++;
        RoutineHost.StartRoutine(load);
    }

    private static IEnumerator PictureLoad(string url, string name, Action<Texture2D>? callback, Action<string>? failed)
    {
        var path = UrlConfig.SpriteFolderPath + name;
        var cached = File.Exists(path);
        var source = cached ? FileScheme + path : url;
        var request = WebRequest.GetTexture(source);
        request.timeout = CacheTimeout;
        yield return request.SendWebRequest();

        var texture = TextureOf(request);
        if (request.result == WebRequestResult.DataProcessingError)
            HostRuntime.Current.Log.Error(string.Format("try getcontent failed：downUrl: {0} error: {1}  e:{2}", source, request.error, request.downloadHandler.error));
        if (texture is null && cached)
        {
            // A cached copy that does not decode would fail every later load: drop it and fetch the picture again.
            HostRuntime.Current.Log.Warning("缓存图片无法读取，已删除并重新下载：" + path);
            request.Dispose();
            TryDelete(path);
            cached = false;
            source = url;
            request = WebRequest.GetTexture(source);
            request.timeout = CacheTimeout;
            yield return request.SendWebRequest();
            texture = TextureOf(request);
        }
        using var _ = request;
        if (texture is null)
        {
            var message = "图片下载失败：downUrl: " + source + " error: " + request.error;
            HostRuntime.Current.Log.Error(message);
            Deliver(failed, message);
            Deq();
            yield break;
        }
        if (texture.width > MaxCopyWidth || texture.height > MaxCopyHeight)
        {
            var copy = new Texture2D(2, 2);
            copy.LoadImage(texture.EncodeToPNG());
            texture = copy;
        }
        if (!cached) WriteCacheFile(path, request.downloadHandler.data, replace: false);
        yield return WaitForUtils.WaitFrame;
        Deliver(callback, texture);
        Deq();
    }

    /// <summary>A picture callback that throws is logged; the queue moves on all the same.</summary>
    private static void Deliver<T>(Action<T>? callback, T value)
    {
        try { callback?.Invoke(value); }
        catch (Exception e)
        {
            LogUtils.Log("图片回调异常：" + e.Message, true);
            HostRuntime.Current.Log.Exception(e, null);
        }
    }

    /// <summary>The decoded picture of a finished texture request, or null when it failed or did not decode.</summary>
    private static Texture2D? TextureOf(WebRequest request) =>
        request.result == WebRequestResult.Success && request.error.Length == 0 ? ((TextureDownload)request.downloadHandler).texture : null;

    /// <summary>The cached picture's file, or null when it is not there (null for an empty address).</summary>
    public static string? CheckImageNoCache(string url, int hotDown = -1)
    {
        if (string.IsNullOrEmpty(url)) return null;
        var path = UrlConfig.SpriteFolderPath + CacheFileName(url, hotDown);
        return File.Exists(path) ? path : null;
    }

    // ---- uncached downloads, hosted by the caller -------------------------------------------------

    /// <summary>Downloads a picture without reading any cache; a non-empty path keeps a PNG copy under the picture folder.</summary>
    public static IEnumerator DownloadImage(string url, Action<Sprite?>? callback, string? path = null) =>
        DownloadPicture(url, path, "图片下载失败：url: ", sprite => callback?.Invoke(sprite));

    public static IEnumerator DownloadImageWithParam(string url, Action<Sprite?, object?>? callback, object? param, string? path = null) =>
        DownloadPicture(url, path, "下载失败：url: ", sprite => callback?.Invoke(sprite, param));

    private static IEnumerator DownloadPicture(string url, string? path, string failureText, Action<Sprite?> deliver)
    {
        if (string.IsNullOrEmpty(url))
        {
            deliver(null);
            yield break;
        }
        using var request = WebRequest.GetTexture(url);
        yield return request.SendWebRequest();
        var error = request.error;
        Sprite? sprite = null;
        if (TextureOf(request) is { } texture)
        {
            var file = string.IsNullOrEmpty(path) ? null : NamedCachePath(UrlConfig.SpriteFolderPath, path);
            if (file is not null && WriteCacheFile(file, texture.EncodeToPNG(), replace: true, quiet: true) is { } failure) error = failure;
            else sprite = TextureToSprite(texture);
        }
        if (sprite is null) LogUtils.Log(failureText + url + ", error: " + error, true);
        deliver(sprite);
    }

    /// <summary>A named sprite from a caller-chosen folder when the file is there, else from the network (then saved there).</summary>
    public static void GetUISprite(string downUrl, string saveUrl, string imgName, Action<Sprite?>? action, ImageType imgType)
    {
        var diff = imgType == ImageType.JPG ? ".jpg" : ".png";
        if (NamedCachePath(saveUrl, imgName + diff) is null)
        {
            action?.Invoke(null);
            return;
        }
        if (File.Exists(saveUrl + imgName + diff)) RoutineHost.StartRoutine(DownUISprite(saveUrl, imgName, null, action, diff));
        else RoutineHost.StartRoutine(DownUISprite(downUrl, imgName, saveUrl, action, diff));
    }

    public static IEnumerator DownUISprite(string downUrl, string imgName, string? saveUrl, Action<Sprite?>? action, string diff)
    {
        var baseUrl = string.IsNullOrEmpty(saveUrl) ? FileScheme + downUrl : downUrl;
        var address = baseUrl + imgName + diff;
        using var request = WebRequest.GetTexture(address);
        request.timeout = 50;
        yield return request.SendWebRequest();

        var texture = TextureOf(request);
        if (texture is null)
        {
            HostRuntime.Current.Log.Error("图片下载失败:" + request.error + " url:" + address);
            action?.Invoke(null);
            yield break;
        }
        var sprite = TextureToSprite(texture)!;
        sprite.name = imgName;
        action?.Invoke(sprite);
        if (string.IsNullOrEmpty(saveUrl)) yield break;
        if (WriteCacheFile(saveUrl + imgName + diff, request.downloadHandler.data, replace: true, quiet: true) is { } failure)
            HostRuntime.Current.Log.Error(string.Format("图片加载失败:  url:{0} error:{1}", address, failure));
    }
}
