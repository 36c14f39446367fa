using System.Collections;
using Lumo.Host;

namespace Lumo.App.Core;

// The three plain request routines (GET, form POST, raw POST). Each runs as a routine hosted by Main and
// hands the finished request to a callback; failures arrive through the failure callback, never thrown.
public static partial class MiscUtils
{
    /// <summary>The content type of the raw upload, which names none of its own.</summary>
    private const string RawBodyType = "application/octet-stream";

    /// <summary>True unless the device reports the network as not reachable (no probe is sent).</summary>
    public static bool IsNetworkConnecting() => HostRuntime.Current.Device.Reachability != NetworkReachability.None;

    public static void SendHttpGetRequest(string url, Action<WebRequest?>? requestSuccessCallback, Action<WebRequest?>? requestFailCallback, int timeout) =>
        StartWhenOnline(SendHttpGetRequestAc(url, requestSuccessCallback, requestFailCallback, timeout), requestFailCallback);

    public static void SendHttpPostRequest(string url, WebForm? wwwf, Action<WebRequest?>? requestSuccessCallback, Action<WebRequest?>? requestFailCallback, int timeout, bool isLog = true) =>
        StartWhenOnline(SendHttpPostRequestAc(url, wwwf, requestSuccessCallback, requestFailCallback, timeout, isLog), requestFailCallback);

    /// <summary>Uploads the text's UTF-8 bytes with the method POST (the name is historical).</summary>
    public static void SendHttpPutRequest(string url, string bytes, Action<WebRequest?>? requestSuccessCallback, Action<WebRequest?>? requestFailCallback, int timeout) =>
        StartWhenOnline(SendHttpPutRequestAc(url, bytes, requestSuccessCallback, requestFailCallback, timeout), requestFailCallback);

    /// <summary>
    /// Starts a request routine, or without network hands the failure callback no request at once. The
    /// routine's body (its log line and its request) runs only once it is started.
    /// </summary>
    private static void StartWhenOnline(IEnumerator routine, Action<WebRequest?>? requestFailCallback)
    {
        if (!IsNetworkConnecting())
        {
            Callback(requestFailCallback, null);
            return;
        }
        RoutineHost.StartRoutine(routine);
    }

    public static IEnumerator SendHttpGetRequestAc(string url, Action<WebRequest?>? requestSuccessCallback, Action<WebRequest?>? requestFailCallback, int timeout)
    {
        LogUtils.Log("发起Get请求，URL：" + url, true);
        yield return Exchange(WebRequest.Get(url), timeout, requestSuccessCallback, requestFailCallback);
    }

    public static IEnumerator SendHttpPostRequestAc(string url, WebForm? wwwf, Action<WebRequest?>? requestSuccessCallback, Action<WebRequest?>? requestFailCallback, int timeout, bool isLog = true)
    {
        if (isLog) LogUtils.Log("发起Post请求，URL：" + url, true);
        yield return Exchange(WebRequest.Post(url, wwwf), timeout, requestSuccessCallback, requestFailCallback);
    }

    public static IEnumerator SendHttpPutRequestAc(string url, string bytes, Action<WebRequest?>? requestSuccessCallback, Action<WebRequest?>? requestFailCallback, int timeout)
    {
        LogUtils.Log("发起Put请求，URL：" + url, true);
        yield return Exchange(WebRequest.Post(url, bytes ?? "", RawBodyType), timeout, requestSuccessCallback, requestFailCallback);
    }

    private static IEnumerator Exchange(WebRequest request, int timeout, Action<WebRequest?>? success, Action<WebRequest?>? fail)
    {
        using (request)
        {
            request.timeout = Math.Max(0, timeout);
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success)
            {
                LogUtils.LogError(request.error + "，异常地址：" + request.url, true);
                Callback(fail, request);
            }
            else Callback(success, request);
        }
    }

    /// <summary>A request callback runs only when set and bound to a receiver; a receiverless one is skipped.</summary>
    private static void Callback(Action<WebRequest?>? callback, WebRequest? request)
    {
        if (callback is { Target: not null }) callback(request);
    }
}

/// <summary>The host of routines that outlive the screen that started them: the app object.</summary>
internal static class RoutineHost
{
    public static Routine StartRoutine(IEnumerator routine)
    {
        var main = Main.Instance;
        if (main == null) throw new InvalidOperationException("The app object (Main) is not running; it hosts the app's transfers.");
        return main.StartRoutine(routine);
    }
}
