using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The speech-synthesis client: a text in a voice becomes an MP3 file in the data folder and a clip.
/// A text already spoken is served from memory within the run and from its file across runs.
/// Requests are served one at a time in order; a request for a text and voice already waiting joins
/// it, so every caller is answered once. Main thread only.
/// </summary>
public sealed class XFSdkManager : HotFixBase
{
    public const string HostUrlSetting = "tts.hostUrl", AppIdSetting = "tts.appId", ApiKeySetting = "tts.apiKey", ApiSecretSetting = "tts.apiSecret";
    public const string Voice = "x4_lingxiaoying_em_v2";
    private static readonly JsonSerializerOptions FrameJson = new() { IncludeFields = true, PropertyNameCaseInsensitive = true, NumberHandling = JsonNumberHandling.AllowReadingFromString };

    public static XFSdkManager Instance => HostRuntime.Current.GetService(static _ => new XFSdkManager());

    public string hostUrl;
    public string appid;
    public string apiKey;
    public string apiSecret;
    public string tte = "UTF8";

    // The request being served.
    public string text = "";
    public string vcn = "";
    public Action<AudioClip?>? clipAction;
    public string path = "";
    public FileStream? fileStream;
    public List<byte[]> datas = new();

    public readonly WebSocketClient webSocketClient;
    public readonly Dictionary<string, AudioClip> cacheClips = new();

    private sealed class Request
    {
        public required string key, text, vcn;
        public readonly List<Action<AudioClip?>?> callers = new();
    }

    private readonly Queue<Request> waiting = new();
    private Request? current;
    // The request the connection serves: events of a connection left behind are not the current one's.
    private Request? onSocket;
    private bool finished;

    private XFSdkManager()
    {
        hostUrl = AppSettings.Get(HostUrlSetting);
        appid = AppSettings.Get(AppIdSetting);
        apiKey = AppSettings.Get(ApiKeySetting);
        apiSecret = AppSettings.Get(ApiSecretSetting);
        webSocketClient = new WebSocketClient();
        webSocketClient.OnOpen += OnOpen;
        webSocketClient.OnMessage += OnMessage;
        webSocketClient.OnError += OnError;
        webSocketClient.OnClose += OnClose;
    }

    /// <summary>The cache key of a text in a voice: the MD5 of voice and text.</summary>
    public static string CacheKey(string text, string vcn) => MiscUtils.GetMd5Hash(vcn + text) ?? "";

    /// <summary>The MP3 file of a cache key.</summary>
    public static string FilePath(string key) => HostRuntime.Current.Device.PersistentDataPath.TrimEnd('/') + "/" + key + ".mp3";

    /// <summary>Speaks a text; <paramref name="action"/> gets the clip, or null when synthesis failed. A clip held in memory is given before this returns.</summary>
    public void Send(string text, Action<AudioClip?>? action, string vcn)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [text, action, vcn]); return; }
        text ??= "";
        vcn ??= "";
        var key = CacheKey(text, vcn);
        if (cacheClips.TryGetValue(key, out var clip) && clip)
        {
            action?.Invoke(clip);
            return;
        }
        var same = current?.key == key ? current : waiting.FirstOrDefault(r => r.key == key);
        if (same is not null)
        {
            same.callers.Add(action);
            return;
        }
        var request = new Request { key = key, text = text, vcn = vcn };
        request.callers.Add(action);
        waiting.Enqueue(request);
        if (current is null) Next();
    }

    private void Next()
    {
        if (!waiting.TryDequeue(out var request))
        {
            current = null;
            return;
        }
        current = request;
        finished = false;
        text = request.text;
        vcn = request.vcn;
        path = FilePath(request.key);
        clipAction = clip => Answer(request, clip);
        var answered = clipAction;
        RoutineHost.StartRoutine(LoadFile(request, Connect, answered));
    }

    // Every caller of the request gets the clip; then the next request is served.
    private void Answer(Request request, AudioClip? clip)
    {
        if (current != request) return;
        current = null;
        clipAction = null;
        foreach (var caller in request.callers) caller?.Invoke(clip);
        Next();
    }

    private IEnumerator LoadFile(Request request, Action failure, Action<AudioClip?> answer)
    {
        var file = FilePath(request.key);
        if (!File.Exists(file))
        {
            failure();
            yield break;
        }
        using var load = WebRequest.GetAudioClip("file://" + file, AudioType.Mpeg);
        yield return load.SendWebRequest();
        if (load.result != WebRequestResult.Success)
        {
            LogUtils.Log("语音文件读取失败：" + load.error);
            failure();
            yield break;
        }
        var clip = (load.downloadHandler as AudioClipDownload)?.audioClip;
        if (clip is null)
        {
            failure();
            yield break;
        }
        cacheClips[request.key] = clip;
        answer(clip);
    }

    private void Connect()
    {
        if (current is null) return;
        // Each connection is signed anew, so the service can refuse old dates.
        if (!Uri.TryCreate(GetAuthUrl(hostUrl, apiKey, apiSecret), UriKind.Absolute, out var url))
        {
            LogUtils.Log("语音服务地址无效");
            clipAction?.Invoke(null);
            return;
        }
        onSocket = current;
        webSocketClient.Connect(url);
    }

    private bool Serving => current is not null && onSocket == current && !finished;

    /// <summary>The service address with its signed authorization, date and host.</summary>
    public string GetAuthUrl(string hostUrl, string apiKey, string apiSecret)
    {
        if (HotFixFor(3) is { } hf) return InvokeHotFix(hf, [hostUrl, apiKey, apiSecret]) as string ?? "";
        if (!Uri.TryCreate(hostUrl, UriKind.Absolute, out var uri)) return "";
        var date = HostRuntime.Current.Clock.UtcNow.ToString("r", CultureInfo.InvariantCulture);
        var host = uri.IsDefaultPort ? uri.Host : uri.Host + ":" + uri.Port.ToString(CultureInfo.InvariantCulture);
        var signed = "host: " + host + "\ndate: " + date + "\nGET " + uri.AbsolutePath + " HTTP/1.1";
        var signature = MiscUtils.HMACSHA256ForBase64(signed, apiSecret);
        var authorization = string.Format(CultureInfo.InvariantCulture, "api_key=\"{0}\",algorithm=\"{1}\",headers=\"{2}\",signature=\"{3}\"",
            apiKey, "hmac-sha256", "host date request-line", signature);
        return hostUrl + "?authorization=" + Convert.ToBase64String(Encoding.UTF8.GetBytes(authorization))
            + "&date=" + Uri.EscapeDataString(date).Replace("+", "%20", StringComparison.Ordinal) + "&host=" + host;
    }

    /// <summary>The request frame for the current text and voice.</summary>
    public string GetReqJson()
    {
        if (HotFixFor(0) is { } hf) return InvokeHotFix(hf, []) as string ?? "";
        var request = new JsonObject
        {
            ["common"] = new JsonObject { ["app_id"] = appid },
            ["business"] = new JsonObject { ["aue"] = "lame", ["sfl"] = 1, ["tte"] = tte, ["vcn"] = vcn, ["pitch"] = 50, ["speed"] = 50 },
            ["data"] = new JsonObject { ["status"] = 2, ["text"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(text)) },
        };
        return request.ToJsonString();
    }

    private string PartPath => path + ".part";

    private void OnOpen()
    {
        if (!Serving) return;
        datas = new List<byte[]>();
        try
        {
            // The audio goes to a part file; only a whole answer becomes the cache file.
            fileStream = new FileStream(PartPath, FileMode.Create, FileAccess.Write);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtils.Log("语音文件无法写入：" + e.Message);
            webSocketClient.Close();
            Fail();
            return;
        }
        webSocketClient.Send(GetReqJson());
    }

    private void OnMessage(string frame)
    {
        HostRuntime.Current.Log.Log("Message:" + frame);
        if (!Serving || string.IsNullOrEmpty(frame)) return;
        JsonParse? reply;
        try { reply = JsonSerializer.Deserialize<JsonParse>(frame, FrameJson); }
        catch (JsonException) { return; }
        if (reply is null) return;
        if (reply.code != 0)
        {
            LogUtils.Log(string.Format(CultureInfo.InvariantCulture, "语音合成失败：{0} {1}", reply.code, reply.message));
            webSocketClient.Close();
            Fail();
            return;
        }
        if (reply.data is null || string.IsNullOrEmpty(reply.data.audio)) return;
        if (reply.message == "success")
        {
            byte[] bytes;
            try { bytes = Convert.FromBase64String(reply.data.audio); }
            catch (FormatException)
            {
                webSocketClient.Close();
                Fail();
                return;
            }
            datas.Add(bytes);
            fileStream?.Write(bytes);
            fileStream?.Flush();
        }
        if (reply.data.status != 2) return;
        finished = true;
        onSocket = null;
        webSocketClient.Close();
        CloseFile();
        var request = current!;
        try { File.Move(PartPath, path, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtils.Log("语音文件无法保存：" + e.Message);
            clipAction?.Invoke(null);
            return;
        }
        var answer = clipAction!;
        RoutineHost.StartRoutine(LoadFile(request, () => answer(null), answer));
    }

    private void OnError(string error)
    {
        HostRuntime.Current.Log.Log("Error: " + error);
        if (!Serving) return;
        Fail();
    }

    private void OnClose(int code)
    {
        HostRuntime.Current.Log.Log(string.Format(CultureInfo.InvariantCulture, "Close:{0}", code));
        if (!Serving) return;
        // Closed before the last frame: what arrived is not a whole answer.
        Fail();
    }

    private void Fail()
    {
        finished = true;
        onSocket = null;
        CloseFile();
        try { File.Delete(PartPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogUtils.Log(e.Message); }
        clipAction?.Invoke(null);
    }

    private void CloseFile()
    {
        fileStream?.Dispose();
        fileStream = null;
    }
}
