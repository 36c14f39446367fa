using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Net;

// The server-status check run by the boot page before anything talks to the server, and by the
// socket before every reconnection.
public static partial class NetWorkConfigUtils
{
    public const int StatusTimeoutSeconds = 20;
    public const string NoNetworkText = "网络异常，请检查您的网络是否连接";
    public const string RetryText = "请求失败，请重试！";

    /// <summary>Runs <paramref name="action"/> once the server answers that it is running; otherwise a retry tip or the maintenance notice.</summary>
    public static void CheckServerStatus(Action? action)
    {
        if (!MiscUtils.IsNetworkConnecting())
        {
            TipManager.Instance.OpenTip(TipType.AlertTip, MultilingualManager.GetTextDescribeFromId(NoNetworkText), 0,
                () => CheckServerStatus(action), null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return;
        }
        MiscUtils.SendHttpPostRequest(HttpGetServerStatusUrl, new WebForm(),
            request => OnStatusAnswer(request?.downloadHandler.text ?? "", action),
            request =>
            {
                LogUtils.LogError(string.Format(CultureInfo.InvariantCulture, "检查服务器状态失败：{0}", request?.error ?? ""), false);
                OpenRetryTip(action);
            },
            StatusTimeoutSeconds, true);
    }

    private static void OnStatusAnswer(string body, Action? action)
    {
        HostRuntime.Current.Log.Log("获取服务器状态:" + body);
        if (ReadStatus(body) is not { } answer)
        {
            // Not JSON, or without "status", "result" or this platform's entry: treated as a failed answer.
            LogUtils.LogError(string.Format(CultureInfo.InvariantCulture, "请求服务器状态失败 status:{0} error:{1}", "", "无法读取的回答"), false);
            OpenRetryTip(action);
            return;
        }
        if (answer.status != 1)
        {
            LogUtils.LogError(string.Format(CultureInfo.InvariantCulture, "请求服务器状态失败 status:{0} error:{1}", answer.statusText, answer.message), false);
            OpenRetryTip(action);
            return;
        }
        var data = answer.data;
        var channel = MiscUtils.GetChannel();
        data.isMaintain = !data.isOnlineRuning && channel != TestChannel && channel != TestOnlineChannel;
        if (data.isMaintain)
        {
            data.notice = answer.notice;
            HostRuntime.Current.Log.Error("isMaintain:" + data.isMaintain);
            if (SocketClient.HasInstance) SocketClient.Instance.CloseSocket();
            UpdateNoticeNode.OpenNode(new UpdateVersionData { isMaintain = true, notice = data.notice }, null, null);
            serverStatusData = data;
            return;
        }
        action?.Invoke();
        serverStatusData = data;
    }

    private static void OpenRetryTip(Action? action) =>
        TipManager.Instance.OpenTip(TipType.AlertTip, RetryText, 0, () => CheckServerStatus(action), null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);

    private sealed record StatusAnswer(int status, string statusText, string message, ServerStatusData data, string notice);

    /// <summary>The answer's members, or null when it is not a JSON object with "status", "result" and this platform's entry.</summary>
    private static StatusAnswer? ReadStatus(string body)
    {
        try { return ReadStatus(JsonNode.Parse(body)); }
        // Not JSON, or an object the reader refuses (a member named twice).
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return null; }
    }

    private static StatusAnswer? ReadStatus(JsonNode? root)
    {
        if (root is not JsonObject o || !o.ContainsKey("status")) return null;
        var statusText = o.TryGetString("status");
        var status = int.TryParse(statusText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : int.MinValue;
        var message = o.TryGetString("message");
        if (status != 1) return new StatusAnswer(status, statusText, message, new ServerStatusData(), "");
        // One platform's entries for both the running state and the notice (iOS, or the Android build elsewhere).
        var ios = IsIOS;
        if (o["result"] is not JsonObject result || result[ios ? "ios" : "android"] is not JsonObject online) return null;
        var data = new ServerStatusData
        {
            isOnlineRuning = online.TryGetBool("running"),
            isExamineRuning = result[ios ? "ios_review" : "android_temp"].TryGetBool("running"),
        };
        return new StatusAnswer(status, statusText, message, data, online.TryGetString("notice"));
    }
}
