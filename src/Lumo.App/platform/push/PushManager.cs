using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>
/// The push client: registers the device with the push vendor's SDK, keeps its tags and alias, hands
/// arriving pushes to <see cref="PushMsgAnalyticManager"/>, and creates and recalls scheduled pushes to
/// the user's own phone through the vendor's web API (signed with the app secret, which is never sent).
/// </summary>
public sealed class PushManager : HotFixBase
{
    public const string ApiBaseSetting = "push.apiBase";
    public const string AppKeySetting = "push.appKey";
    public const string AppSecretSetting = "push.appSecret";
    public const string TestDeviceRegIdSetting = "push.testDeviceRegId";
    public const string JsonContentType = "application/json;charset=utf-8";
    public const string TestAliasPrefix = "Test_";

    private PushManager() { }

    public static PushManager Instance => HostRuntime.Current.GetService(static _ => new PushManager());

    public static string createUrl => ApiBase + "/v3/push/createPush";
    public static string recallUrl => ApiBase + "/push/recall";
    public static string dropUrl => ApiBase + "/push/drop";
    private static string ApiBase => AppSettings.Get(ApiBaseSetting).TrimEnd('/');

    public string appkey => AppSettings.Get(AppKeySetting);
    private static string appsecret => AppSettings.Get(AppSecretSetting);

    public IPushSdk? mobPush;
    public string? regId;
    public Action<List<string>>? getTagsAction;
    public Action? removeTagsAction;
    /// <summary>The signature of the last web-API request.</summary>
    public string sign = "";

    /// <summary>Start-up: callbacks, privacy consent, the registration id, and the channel as the only tag.</summary>
    public void InitSdk()
    {
        if (HotFix()) return;
        mobPush = PlatformBridges.Push;
        if (mobPush is null) return;
        mobPush.SetCallbacks(new PushSdkCallbacks
        {
            OnPushAction = OnPushAction,
            OnTagsHandler = OnTagsHandler,
            OnAliasHandler = OnAliasHandler,
            OnRegIdHandler = OnRegIdHandler,
            OnBindPhoneNumHandler = OnBindPhoneNumHandler,
            OnPrivacyPolicyHandler = OnPrivacyPolicyHandler,
        });
        mobPush.updatePrivacyPermissionStatus(true);
        mobPush.getRegistrationId();
        mobPush.cleanAllTags();
        AddTag(MiscUtils.GetChannel());
    }

    /// <summary>After each login: the user's alias replaces any earlier one.</summary>
    public void LoginAfterInit()
    {
        if (HotFix()) return;
        if (mobPush is null) return;
        mobPush.cleanAllAlias();
        mobPush.addAlias(Alias());
        mobPush.getAlias();
    }

    /// <summary>The user id, with "Test_" in front on the Test channel.</summary>
    public static string Alias() => (RuntimeTool.IsTestChannel() ? TestAliasPrefix : "") + UserInfoModel.UserId;

    public void AddTag(string tag) => mobPush?.addTags([tag]);

    public void AddTags(List<string> tags) => mobPush?.addTags(tags.ToArray());

    public void RemoveTag(string tag) => mobPush?.deleteTags([tag]);

    public void ClearAllTags() => mobPush?.cleanAllTags();

    /// <summary>The SDK's tag list, answered later; a second query before the answer takes the slot.</summary>
    public void GetTags(Action<List<string>>? callback)
    {
        getTagsAction = callback;
        mobPush?.getTags();
    }

    public void RemoveTags(List<string> tags, Action? callback)
    {
        removeTagsAction = callback;
        mobPush?.deleteTags(tags.ToArray());
    }

    /// <summary>Removes every tag containing the text; the continuation runs after the SDK's removal answer, or at once when none matched.</summary>
    public void RemoveContainTag(string text, Action? callback)
    {
        // Without a push SDK there is no tag to remove, and no answer would ever come.
        if (mobPush is null)
        {
            callback?.Invoke();
            return;
        }
        GetTags(tags =>
        {
            var collected = new List<string>();
            foreach (var tag in tags)
            {
                LogUtils.Log("标签:" + tag + " 关键字匹配:" + text);
                if (!tag.Contains(text, StringComparison.Ordinal)) continue;
                LogUtils.Log("移除标签:" + tag);
                collected.Add(tag);
            }
            if (collected.Count > 0) RemoveTags(collected, callback);
            else callback?.Invoke();
        });
    }

    public bool IsStopPush() => mobPush?.isPushStopped() ?? false;

    public void StopPushService()
    {
        if (!IsStopPush()) mobPush?.stopPush();
    }

    public void RestartPush()
    {
        if (IsStopPush()) mobPush?.restartPush();
    }

    // ---- the SDK's callbacks ----

    public void OnPushAction(string json) => PushMsgAnalyticManager.Instance.OnMsgCallBack(json);

    public void OnTagsHandler(int action, string[] tags, int operation, int errorCode)
    {
        var line = "OnTagsHandler  action:" + action + " tags:" + string.Join(",", tags) + " operation:" + operation + "errorCode:" + errorCode;
        // Only a failed tag operation is an error.
        if (errorCode != 0) HostRuntime.Current.Log.Error(line);
        else HostRuntime.Current.Log.Log(line);
        if (operation == 0) getTagsAction?.Invoke(tags.ToList());
        else if (operation == 2) removeTagsAction?.Invoke();
    }

    public void OnAliasHandler(int action, string alias, int operation, int errorCode) =>
        LogUtils.Log("OnAliasHandler action:" + action + " alias:" + alias + " operation:" + operation + " errorCode:" + errorCode);

    public void OnRegIdHandler(string id)
    {
        LogUtils.Log("OnRegIdHandler-regId:" + id);
        regId = id;
    }

    public void OnBindPhoneNumHandler(bool result) => LogUtils.Log("OnBindPhoneNumHandler-result:" + result);

    public void OnPrivacyPolicyHandler(string content, int errorCode) =>
        LogUtils.Log("OnPrivacyPolicyHandler  content:" + content + " errorCode:" + errorCode);

    // ---- scheduled pushes ----

    /// <summary>A push to this user's phone (target 2 by alias); the continuation gets the batch id, "" when none was made.</summary>
    public void CreatePush(int target, long taskTime, int type, string content, int taskCron, Action<string>? callback)
    {
        if (HotFixFor(6) is { } hf) { InvokeHotFix(hf, [target, taskTime, type, content, taskCron, callback]); return; }
        var body = Body(target, taskTime, type, content, taskCron, [regId], null);
        body.userExtra = new PushUserExtra();
        Send(createUrl, PushJson.Write(body.ToJson()), callback);
    }

    /// <summary>The test push: to the configured test device, with extras.</summary>
    public void CreatePush(int target, long taskTime, int type, string content, int taskCron, List<PushExtrasMap>? extras, Action<string>? callback)
    {
        if (HotFixFor(7) is { } hf) { InvokeHotFix(hf, [target, taskTime, type, content, taskCron, extras, callback]); return; }
        var body = Body(target, taskTime, type, content, taskCron, [AppSettings.Get(TestDeviceRegIdSetting)], extras);
        Send(createUrl, PushJson.Write(body.ToJson()), callback);
    }

    private RootPush Body(int target, long taskTime, int type, string content, int taskCron, List<string?> rids, List<PushExtrasMap>? extras)
    {
        HostRuntime.Current.Log.Log("创建推送:" + content);
        return new RootPush
        {
            source = "webapi",
            appkey = appkey,
            pushTarget = new PushTarget { target = target, alias = [Alias()], appPackages = [ConstantUtils.OrvyPackageName], rids = rids },
            pushNotify = new PushNotify
            {
                plats = [1],
                content = content,
                type = type,
                taskCron = taskCron,
                taskTime = taskTime,
                policy = 1,
                iosProduction = 0,
                title = null,
                extrasMapList = extras ?? new List<PushExtrasMap>(),
            },
        };
    }

    public void RecallPush(string batchId, Action<string>? callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [batchId, callback]); return; }
        LogUtils.Log("撤回推送:" + batchId);
        Send(recallUrl, PushJson.Write(new PushDropData { appkey = appkey, batchId = batchId }.ToJson()), callback);
    }

    /// <summary>The signature: MD5 of the body immediately followed by the app secret, lower-case hex.</summary>
    public static string Sign(string body, string secret) => MiscUtils.MD5Encrypt32Small(body + secret);

    private void Send(string url, string body, Action<string>? callback)
    {
        sign = Sign(body, appsecret);
        RoutineHost.StartRoutine(PostRoutine(url, body, sign, callback));
    }

    private IEnumerator PostRoutine(string url, string body, string signature, Action<string>? callback)
    {
        HostRuntime.Current.Log.Log(WithoutKey(body));
        using var request = WebRequest.Post(url, body, JsonContentType);
        request.SetRequestHeader("key", appkey);
        request.SetRequestHeader("sign", signature);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            LogUtils.Log("mobAPI推送失败:" + request.error);
            yield break;
        }
        var text = request.downloadHandler.text;
        LogUtils.Log("mobAPI推送返回:" + text);
        if (ReadResult(text) is { } result) callback?.Invoke(result);
    }

    /// <summary>The batch id of a reply with status "200", "" for another status, null for a reply without a status.</summary>
    public static string? ReadResult(string? text)
    {
        JsonObject? json;
        try { json = string.IsNullOrEmpty(text) ? null : JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
        if (json?["status"] is not { } status) return null;
        var statusText = status is JsonValue v && v.TryGetValue<string>(out var s) ? s : status.ToJsonString();
        if (statusText != "200") return "";
        return json["res"] is JsonObject res && res["batchId"] is JsonValue b ? (b.TryGetValue<string>(out var id) ? id : b.ToJsonString()) : "";
    }

    /// <summary>The body as logged: the app key left out.</summary>
    private static string WithoutKey(string body)
    {
        try
        {
            if (JsonNode.Parse(body) is not JsonObject json) return "";
            json.Remove("appkey");
            return PushJson.Write(json);
        }
        catch (JsonException) { return ""; }
    }
}
