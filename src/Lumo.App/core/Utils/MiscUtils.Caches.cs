using System.Collections;
using System.Text;
using System.Text.Json;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.Core;

// The write-once download caches of JSON and audio, and the cache naming and file rules they share with
// the picture cache. A cached file is always preferred to the network and never revalidated: a changed
// item reaches the device only under a new version, which gives it a new file name.
public static partial class MiscUtils
{
    private const string EmptyUrl = "路径为空";
    private const string FileScheme = "file://";
    private const int CacheTimeout = 60;

    /// <summary>The cache key: the address, or the address + "_" + version when the item has one (−1 = none).</summary>
    public static string CacheKey(string url, int hotDown) => hotDown == -1 ? url : url + "_" + hotDown.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Downloaded clips and textures by name; nothing in the app fills them, script modules may.</summary>
    public static Dictionary<string, AudioClip> cacheDowloadAudios => CacheState.Current.cacheDowloadAudios;
    public static Dictionary<string, Texture2D> cacheDowloadTextures => CacheState.Current.cacheDowloadTextures;

    /// <summary>The cache file name of an item: the MD5 of its key, without extension.</summary>
    public static string CacheFileName(string url, int hotDown) => GetMd5Hash(CacheKey(url, hotDown))!;

    // ---- JSON ---------------------------------------------------------------------------------

    public static void DownloadJsonOrGetLocal(string url, Action<string>? callback, Action<string>? failed, int hotDown = -1) =>
        RoutineHost.StartRoutine(GetJsonLocalOrDown(url, callback, failed, hotDown));

    public static IEnumerator GetJsonLocalOrDown(string url, Action<string>? callback, Action<string>? failed, int hotDown = -1)
    {
        if (string.IsNullOrEmpty(url))
        {
            failed?.Invoke(EmptyUrl);
            yield break;
        }
        var path = UrlConfig.JsonFolderPath + CacheFileName(url, hotDown);
        var cached = File.Exists(path);
        var source = cached ? FileScheme + path : url;
        using var request = WebRequest.Get(source);
        request.timeout = CacheTimeout;
        if (!cached) AddContentToken(request, url);
        yield return request.SendWebRequest();

        var error = request.error;
        string? text = null;
        if (request.result == WebRequestResult.Success && error.Length == 0) text = DecodeJson(request.downloadHandler.data, out error);
        if (text is null)
        {
            var message = "json下载失败：downUrl: " + source + " error: " + error;
            HostRuntime.Current.Log.Error(message);
            failed?.Invoke(message);
            yield break;
        }
        if (!cached) WriteCacheFile(path, request.downloadHandler.data, replace: false);
        callback?.Invoke(text);
    }

    /// <summary>
    /// The text of a JSON body: UTF-8 after a byte-order mark when (and only when) the body starts with one.
    /// Null, with the reason, when the body is not JSON (an error page served with 200), so it is never cached.
    /// </summary>
    internal static string? DecodeJson(byte[] body, out string error)
    {
        var start = body.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        var json = body.AsMemory(start);
        try
        {
            using (JsonDocument.Parse(json)) { }
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return null;
        }
        error = "";
        return Encoding.UTF8.GetString(json.Span);
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The header the content CDN reads the login token from, for the files it keeps to members.</summary>
    public const string ContentTokenHeader = "X-Lumo-Token";

    // Only the app's own content CDN gets the token; any other host never sees it.
    private static void AddContentToken(WebRequest request, string url)
    {
        var cdn = Lumo.App.Net.NetWorkConfigUtils.ContentCdnBase;
        if (cdn.Length == 0 || !url.StartsWith(cdn, StringComparison.OrdinalIgnoreCase)) return;
        var token = Lumo.App.Account.LoginManager.Instance.GetLoginData().token;
        if (!string.IsNullOrEmpty(token)) request.SetRequestHeader(ContentTokenHeader, token);
    }

    /// <summary>The token header for an address on the app's content CDN (a video player's requests); null elsewhere or logged out.</summary>
    public static Dictionary<string, string>? ContentTokenHeaders(string url)
    {
        var cdn = Lumo.App.Net.NetWorkConfigUtils.ContentCdnBase;
        if (cdn.Length == 0 || !url.StartsWith(cdn, StringComparison.OrdinalIgnoreCase)) return null;
        var token = Lumo.App.Account.LoginManager.Instance.GetLoginData().token;
        return string.IsNullOrEmpty(token) ? null : new Dictionary<string, string> { [ContentTokenHeader] = token };
    }

    // ---- audio --------------------------------------------------------------------------------

    public static void DownloadAudioOrGetLocal(string url, Action<AudioClip>? callback, Action<string>? failed, int hotDown = -1) =>
        GetAudioLocalOrDown(url, callback, failed, hotDown);

    public static void GetAudioLocalOrDown(string url, Action<AudioClip>? callback, Action<string>? failed, int hotDown = -1)
    {
        if (string.IsNullOrEmpty(url))
        {
            failed?.Invoke(EmptyUrl);
            return;
        }
        var type = AudioTypeOf(url);
        var name = CacheFileName(url, hotDown);
        RoutineHost.StartRoutine(AudioLocalOrDown(UrlConfig.AudioFolderPath + name, url, type, callback, failed));
    }

    private static IEnumerator AudioLocalOrDown(string path, string url, AudioType type, Action<AudioClip>? callback, Action<string>? failed)
    {
        var cached = File.Exists(path);
        var source = cached ? FileScheme + path : url;
        HostRuntime.Current.Log.Log(source);
        using var request = WebRequest.GetAudioClip(source, type);
        request.timeout = CacheTimeout;
        yield return request.SendWebRequest();

        var clip = request.result == WebRequestResult.Success && request.error.Length == 0 ? ((AudioClipDownload)request.downloadHandler).audioClip : null;
        if (clip is null)
        {
            var message = "音频下载失败：downUrl: " + source + " error: " + request.error;
            HostRuntime.Current.Log.Error(message);
            failed?.Invoke(message);
            yield break;
        }
        if (!cached) WriteCacheFile(path, request.downloadHandler.data, replace: false);
        callback?.Invoke(clip);
    }

    /// <summary>The encoding an address names: WAV only for a last "." part of exactly "wav", else MPEG.</summary>
    internal static AudioType AudioTypeOf(string url)
    {
        var dot = url.LastIndexOf('.');
        return dot >= 0 && url.AsSpan(dot + 1).SequenceEqual("wav") ? AudioType.Wav : AudioType.Mpeg;
    }

    /// <summary>The cached file of a caller-named sound, or null when it is not there (or the name is refused).</summary>
    public static string? CheckAudioNoCache(string name)
    {
        var path = NamedCachePath(UrlConfig.AudioFolderPath, name);
        return path is not null && File.Exists(path) ? path : null;
    }

    /// <summary>
    /// The local file when cached; otherwise the address, after starting at most one background download of
    /// it into the named-audio cache. A failed download keeps the name marked, so it is not tried again this run.
    /// </summary>
    public static string CheckAudio(string url, string path, Action<WebRequest?>? requestSuccessCallback)
    {
        var file = NamedCachePath(UrlConfig.AudioFolderPath, path);
        if (file is null) return url;
        if (File.Exists(file)) return file;
        var downloading = CacheState.Current.crashPlaying;
        if (downloading.TryGetValue(path, out var running))
        {
            if (running) return url;
        }
        else downloading[path] = true;

        SendHttpGetRequest(url, request =>
        {
            downloading[path] = false;
            try
            {
                var body = request!.downloadHandler.data;
                if (AudioDecoder.Sniff(body) != AudioType.Unknown) WriteCacheFile(file, body, replace: true, quiet: true);
                requestSuccessCallback?.Invoke(request);
            }
            catch (Exception) { } // any failure of this step is ignored, the caller plays from the address
        }, null, 300);
        return url;
    }

    /// <summary>Downloads into the named-audio cache (replacing the file); for the caller to host.</summary>
    public static IEnumerator DownloadAudio(string url, string path)
    {
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            LogUtils.Log("下载失败：url: " + url + ", error: " + request.error, true);
            yield break;
        }
        if (string.IsNullOrEmpty(path)) yield break;
        var file = NamedCachePath(UrlConfig.AudioFolderPath, path);
        if (file is null) yield break;
        var body = request.downloadHandler.data;
        if (AudioDecoder.Sniff(body) == AudioType.Unknown)
        {
            LogUtils.Log("下载失败：url: " + url + ", error: not a sound file", true);
            yield break;
        }
        if (WriteCacheFile(file, body, replace: true, quiet: true) is { } failure)
            LogUtils.Log("下载失败：url: " + url + ", error: " + failure, true);
    }

    // ---- files --------------------------------------------------------------------------------

    /// <summary>
    /// A caller-chosen file name inside a cache folder, or null (with a log line) when the name could reach
    /// outside it: a path separator, "..", or a rooted path. MD5 names never need this.
    /// </summary>
    internal static string? NamedCachePath(string folder, string? name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            LogUtils.Log("缓存文件名不合法，已拒绝：" + name, true);
            return null;
        }
        return folder + name;
    }

    /// <summary>
    /// Writes a cache file through a temporary file and a rename, so a cut write never leaves a file under
    /// the cache name. Without <paramref name="replace"/> an existing file is kept (write-once). Returns the
    /// failure text, or null; a failure is logged unless <paramref name="quiet"/>.
    /// </summary>
    internal static string? WriteCacheFile(string path, byte[] bytes, bool replace, bool quiet = false)
    {
        var temp = path + ".part";
        try
        {
            if (!replace && File.Exists(path)) return null;
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, replace);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            // Another writer got there first: the cache holds a file under that name, which is all that was asked.
            if (!replace && File.Exists(path)) return null;
            if (!quiet) LogUtils.Log("缓存文件写入失败：" + path + " " + e.Message, true);
            return e.Message;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The state of the caches for one app run (one host): the picture queue and the names of named-audio
/// downloads. Main thread only, so nothing is locked.
/// </summary>
internal sealed class CacheState
{
    public static CacheState Current => HostRuntime.Current.GetService(_ => new CacheState());

    /// <summary>Picture loads accepted but not started yet, oldest first.</summary>
    public readonly Queue<IEnumerator> pool = new();

    /// <summary>The screen that queued each waiting load, when it queued inside a <see cref="MiscUtils.PoolScope"/>.</summary>
    public readonly Dictionary<IEnumerator, object> poolOwners = new(ReferenceEqualityComparer.Instance);

    /// <summary>The owner of loads queued now; null outside a scope.</summary>
    public object? scopeOwner;

    /// <summary>Picture loads allowed to run at once.</summary>
    public int max = 1;

    /// <summary>Picture loads started and not finished; kept apart from the queue so clearing it never lets two run.</summary>
    public int running;

    /// <summary>Per named sound: true while its download runs (or after it failed), false once one finished.</summary>
    public readonly Dictionary<string, bool> crashPlaying = new(StringComparer.Ordinal);

    public readonly Dictionary<string, AudioClip> cacheDowloadAudios = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Texture2D> cacheDowloadTextures = new(StringComparer.Ordinal);
}
