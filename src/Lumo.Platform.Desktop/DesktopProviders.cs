using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.Platform.Desktop;

/// <summary>
/// The plug-in's sign-ins and payments on the desktop: each goes to the stand-in's simulated provider on a
/// worker, and its verdict comes back to the SDK bridge's object the way the phone's plug-in answers it.
/// A provider that cannot be reached answers as the phone's SDK does when it cannot reach its service.
/// </summary>
internal sealed class DesktopProviders(HostRuntime runtime)
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private const string Sdk = ThirdPartySdkManager.ObjectName;

    public void WechatSignIn(string? appId)
    {
        if (appId is null)
        {
            Answer("WechatLoginCallback", "{\"errcode\":\"-1\"}");
            return;
        }
        Post("/sim/oauth/wechat", new JsonObject { ["appId"] = appId, ["device"] = runtime.Device.DeviceUniqueIdentifier },
            reply => Answer("WechatLoginCallback", reply?.ToJsonString() ?? "{\"errcode\":\"-3\"}"));
    }

    public void QQSignIn(string? appId)
    {
        if (appId is null)
        {
            Answer("QQLoginCallback", "");
            return;
        }
        Post("/sim/oauth/qq", new JsonObject { ["appId"] = appId, ["device"] = runtime.Device.DeviceUniqueIdentifier },
            reply => Answer("QQLoginCallback", reply switch
            {
                null => "",
                _ when reply["cancel"] is not null => "onCancel",
                _ => reply.ToJsonString(),
            }));
    }

    private static readonly string[] WechatPayFields = ["appid", "partnerid", "prepayid", "noncestr", "timestamp", "package", "sign"];

    public void WechatPay(object?[] args)
    {
        var order = new JsonObject();
        for (var i = 0; i < WechatPayFields.Length; i++) order[WechatPayFields[i]] = DesktopPlugin.Arg(args, i) ?? "";
        Post("/sim/pay/wechat", order, reply => Answer("WechatPayCallback", Verdict(reply) ?? "-1"));
    }

    public void AliPay(string? orderInfo) =>
        Post("/sim/pay/alipay", new JsonObject { ["orderInfo"] = orderInfo ?? "" }, reply => Answer("AliPayCallback", Verdict(reply) ?? "false"));

    private static string? Verdict(JsonObject? reply) => reply?["result"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private void Answer(string method, string text) =>
        runtime.MainThread.Post(() => SceneObject.Find(Sdk)?.SendMessage(method, text));

    /// <summary>Posts on a worker; the continuation runs there with the reply object, or null when none could be had.</summary>
    private void Post(string path, JsonObject body, Action<JsonObject?> then)
    {
        var url = AppSettings.Get(DesktopPlugin.ProvidersBaseSetting).TrimEnd('/') + path;
        runtime.BeginWork();
        _ = Task.Run(async () =>
        {
            JsonObject? reply = null;
            try
            {
                using var response = await Http.PostAsJsonAsync(url, body).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) reply = JsonNode.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false)) as JsonObject;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or InvalidOperationException or UriFormatException)
            {
                reply = null;
            }
            try { then(reply); }
            finally { runtime.EndWork(); }
        });
    }
}
