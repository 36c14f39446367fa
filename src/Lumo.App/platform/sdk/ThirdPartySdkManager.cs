using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Platform;

/// <summary>
/// The bridge to the WeChat, QQ, Alipay and Apple sign-in and payment services and to the plug-in's
/// general tool class. It sits on the object the plug-in answers to (<see cref="ObjectName"/>), placed in
/// the app's scene; each answer becomes a typed record for the continuation of its kind.
/// </summary>
public sealed partial class ThirdPartySdkManager : HotFixBaseInheritMono
{
    /// <summary>The name of the bridge's object, which the plug-in sends its login and payment answers to.</summary>
    public const string ObjectName = "ThirdPartySdkManager";
    public const string ToolClass = "Tool";
    public const string WechatAppIdSetting = "wechat.appId";
    public const string WechatAppSecretSetting = "wechat.appSecret";
    public const string QQAppIdSetting = "qq.appId";

    public const string AuthFailedText = "获取授权失败请重试";
    public const string UserCancelText = "用户取消";
    public const string LoginFailedText = "登录失败";

    /// <summary>The plug-in's tool class; null in a build without the plug-in.</summary>
    public IAndroidPlugin? tool;
    /// <summary>The host's current activity, read once when the bridge is made.</summary>
    public object? currentActivity;
    public bool isRegisterToWechat;
    public bool isRegisterToQQ;

    public Action<PayResultData>? payAction;
    public Action<WechatCallBackData>? loginWechatCallback;
    public Action<QQCallBackData>? loginQQCallback;
    public Action<AppleIdCallBackData>? loginAppleIdCallBack;

    /// <summary>The bridge placed in this host's scene, or null before it was placed.</summary>
    public static ThirdPartySdkManager? Instance => PersistentBridge.Find<ThirdPartySdkManager>();

    private static string WechatAppId => AppSettings.Get(WechatAppIdSetting);

    protected override void OnCreated()
    {
        PersistentBridge.Set(this);
        tool = PlatformBridges.Plugin;
        currentActivity = tool?.GetStaticField(AndroidClasses.HostPlayer, "currentActivity");
        PersistentBridge.Answer<ThirdPartySdkManager>(nameof(WechatLoginCallback), static (m, a) => m.WechatLoginCallback(a));
        PersistentBridge.Answer<ThirdPartySdkManager>(nameof(QQLoginCallback), static (m, a) => m.QQLoginCallback(a));
        PersistentBridge.Answer<ThirdPartySdkManager>(nameof(WechatPayCallback), static (m, a) => m.WechatPayCallback(a));
        PersistentBridge.Answer<ThirdPartySdkManager>(nameof(AliPayCallback), static (m, a) => m.AliPayCallback(a));
        PersistentBridge.Answer<ThirdPartySdkManager>(nameof(ApplePayCallBack), static (m, a) => m.ApplePayCallBack(a));
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(PersistentBridge.Find<ThirdPartySdkManager>(), this)) PersistentBridge.Set<ThirdPartySdkManager>(null);
    }

    /// <summary>Start-up: WeChat and QQ registration once per run, then the push client.</summary>
    public void InitSDK()
    {
        if (HotFix()) return;
        InitWechart();
        InitQQ();
        PushManager.Instance.InitSdk();
    }

    public bool InitWechart()
    {
        if (HotFix(out var r)) return r is true;
        if (isRegisterToWechat) return true;
        // The plug-in's answer is not used: the registration counts as done either way.
        tool?.CallStatic(ToolClass, "RegisterToWechat", currentActivity, WechatAppId, AppSettings.Get(WechatAppSecretSetting));
        isRegisterToWechat = true;
        return true;
    }

    public void InitQQ()
    {
        if (HotFix()) return;
        if (isRegisterToQQ) return;
        tool?.CallStatic(ToolClass, "RegisterToQQ", currentActivity, AppSettings.Get(QQAppIdSetting));
        isRegisterToQQ = true;
    }

    public bool IsWechatInstalled() => tool?.CallStatic(ToolClass, "IsWechatInstalled") is true;

    public bool IsQQInstalled() => tool?.CallStatic(ToolClass, "IsQQInstalled", currentActivity) is true;

    // ---- logins ----

    public void WechatLogin(Action<WechatCallBackData>? callback)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [callback]); return; }
        loginWechatCallback = callback;
        tool?.CallStatic("wechat.WechatLogin", "LoginWeChat", "app_wechat");
    }

    /// <summary>Refuses silently (no answer ever comes) until QQ registration has happened.</summary>
    public void QQLogin(Action<QQCallBackData>? callback)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [callback]); return; }
        if (!isRegisterToQQ) return;
        loginQQCallback = callback;
        tool?.CallStatic("qq.QQLogin", "LoginQQ");
    }

    /// <summary>Sign in with Apple (the iOS build); the answer comes back through <see cref="OnAppleLogin"/>.</summary>
    public void LoginWithApple(Action<AppleIdCallBackData>? callback)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [callback]); return; }
        var signIn = gameObject.GetComponent<SignInWithApple>() ?? gameObject.AddComponent<SignInWithApple>();
        loginAppleIdCallBack = callback;
        signIn.Login(OnAppleLogin);
    }

    public void WechatLoginCallback(string? info)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [info]); return; }
        var data = new WechatCallBackData();
        var json = ReadObject(info);
        if (json is null) data.info = AuthFailedText;
        else
        {
            var code = Text(json, "errcode");
            if (code.Length == 0) data.isSuccess = true;
            else if (Enum.TryParse<WechatErrorCode>(code, out var error))
            {
                switch (error)
                {
                    case WechatErrorCode.Success: data.isSuccess = true; break;
                    case WechatErrorCode.ErrorUserCancel: data.info = UserCancelText; break;
                    case WechatErrorCode.ErrorCommon or WechatErrorCode.ErrorSentFail or WechatErrorCode.ErrorAuthDenied
                        or WechatErrorCode.ErrorUnsupport or WechatErrorCode.ErrorBan: data.info = LoginFailedText; break;
                }
            }
            if (data.isSuccess)
            {
                data.nickName = Text(json, "nickname");
                data.avtar = Text(json, "headimgurl");
                data.openId = Text(json, "openid");
                data.unionId = Text(json, "unionid");
                data.authCode = Text(json, "code");
                data.sex = Text(json, "sex") switch { "1" => Sex.Male, "2" => Sex.Female, _ => Sex.Default };
            }
        }
        // One answer per login: a repeated answer must not log in again.
        var callback = loginWechatCallback;
        loginWechatCallback = null;
        callback?.Invoke(data);
    }

    public void QQLoginCallback(string? info)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [info]); return; }
        var data = new QQCallBackData();
        if (string.IsNullOrEmpty(info)) data.info = AuthFailedText;
        else if (info == "onCancel") data.info = UserCancelText;
        else if (ReadObject(info) is not { } json) data.info = AuthFailedText;
        else
        {
            data.isSuccess = true;
            data.nickName = Text(json, "nickname");
            data.avtar = Text(json, "figureurl_qq_1");
            data.sex = Text(json, "sex") switch { "男" => Sex.Male, "女" => Sex.Female, _ => Sex.Default };
            data.openId = Text(json, IsIOS ? "openId" : "openid");
            data.authCode = Text(json, "code");
        }
        var callback = loginQQCallback;
        loginQQCallback = null;
        callback?.Invoke(data);
    }

    /// <summary>A sign-in answer with an error text (even an empty one) or without a user id is a failure.</summary>
    public void OnAppleLogin(AppleSignInAnswer answer)
    {
        var data = new AppleIdCallBackData();
        if (answer.error is null && !string.IsNullOrEmpty(answer.userId))
        {
            data.isSuccess = true;
            data.openId = answer.userId;
            data.authCode = answer.authorizationCode ?? "";
        }
        var callback = loginAppleIdCallBack;
        loginAppleIdCallBack = null;
        callback?.Invoke(data);
    }

    // ---- payments ----

    /// <summary>Hands a WeChat pre-order (the server's JSON) to WeChat Pay.</summary>
    public void SendWechatPay(string info, Action<PayResultData>? callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [info, callback]); return; }
        payAction = callback;
        var json = ReadObject(info);
        string Member(string name) => json is null ? "" : Text(json, name);
        tool?.CallStatic("wechat.WechatPay", "SendPay", Member("appid"), Member("partnerid"), Member("prepayid"),
            Member("noncestr"), Member("timestamp"), Member("package"), Member("sign"));
    }

    public void SendAliPay(string orderInfo, Action<PayResultData>? callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [orderInfo, callback]); return; }
        payAction = callback;
        tool?.Create("alipay.AliPay").Call("SendPay", orderInfo, currentActivity);
    }

    /// <summary>Keeps the continuation and starts the store purchase (none without an Apple store: no answer comes).</summary>
    public void SendApplyPay(string productId, bool isVip, Action<PayResultData>? callback)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [productId, isVip, callback]); return; }
        payAction = callback;
        PlatformBridges.AppleStore?.Purchase(productId, isVip, ApplePayCallBack);
    }

    public void WechatPayCallback(string? result)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [result]); return; }
        var (outcome, prefix) = result switch
        {
            "0" => (PayResultEnum.Success, "微信验证支付状态->支付成功 result="),
            "-1" => (PayResultEnum.Failed, "微信验证支付状态->支付失败 result="),
            "-2" => (PayResultEnum.Cancel, "微信验证支付状态->用户取消 result="),
            _ => (PayResultEnum.Failed, "微信验证支付状态->未知原因失败 result="),
        };
        Pay(outcome, prefix + result);
    }

    public void AliPayCallback(string? result)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [result]); return; }
        var success = string.Equals(result, "true", StringComparison.OrdinalIgnoreCase);
        Pay(success ? PayResultEnum.Success : PayResultEnum.Failed,
            (success ? AliPaySuccessPrefix : "支付宝验证支付状态->支付失败 result=") + result);
    }

    public const string AliPaySuccessPrefix = "支付宝验证支付状态->支付成功  result=";
    /// <summary>The payment pipeline takes the receipt back out of the info by removing exactly this prefix.</summary>
    public const string ApplePaySuccessPrefix = "苹果验证支付凭据->支付成功 result=";

    public void ApplePayCallBack(string? result)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [result]); return; }
        result ??= "";
        var (outcome, prefix) = result.Length switch
        {
            > 1 => (PayResultEnum.Success, ApplePaySuccessPrefix),
            1 when result != "0" => (PayResultEnum.Cancel, "苹果验证支付凭据->用户取消 result="),
            _ => (PayResultEnum.Failed, "苹果验证支付凭据->验证失败 result="),
        };
        Pay(outcome, prefix + result);
    }

    /// <summary>An answer without a stored continuation is dropped; one answer per payment.</summary>
    private void Pay(PayResultEnum outcome, string info)
    {
        var action = payAction;
        payAction = null;
        action?.Invoke(new PayResultData { payResultEnum = outcome, endTime = 0, info = info });
    }

    // ---- the tool class ----

    public void CopyToClipboard(string text) => tool?.CallStatic(ToolClass, "CopyTextToClipboard", text);

    /// <summary>A notched screen: a listed model, a safe area that ends below the screen's top, or the plug-in's own test.</summary>
    public bool IsBangDevice()
    {
        if (RuntimeTool.IsTopAdapter()) return true;
        if (Screen.safeArea.yMax < Screen.height) return true;
        return tool?.CallStatic(ToolClass, "ishave") is true;
    }

    public string GetDeviceOAID() => tool?.CallStatic(ToolClass, "GetOAID") as string ?? "";

    /// <summary>False when the platform says it cannot open mini programs (the desktop); the phone's plug-in answers nothing.</summary>
    public bool OpenWechatMiniRoutes(string miniId, string path) =>
        tool?.CallStatic(ToolClass, "OpenWechatMiniRoute", currentActivity, WechatAppId, miniId, path) is not false;

    /// <summary>Installs a downloaded app package (the version update).</summary>
    public void InstallApk(string filePath) => tool?.CallStatic(ToolClass, "InstallApk", currentActivity, filePath);

    // Kept for the plug-in's full surface; nothing in the app calls these.
    public string GetAndroid_OAID() => tool?.CallStatic(ToolClass, "GetOAID") as string ?? "";
    public string GetDeveices() => tool?.CallStatic(ToolClass, "isHaveType") as string ?? "";
    public void StartDeviceOAID() => tool?.CallStatic(ToolClass, "StartGetOAID");
    public string GetDeviceSucess() => tool?.CallStatic(ToolClass, "GetOAIDSucess") as string ?? "";

    public void OpenWechatMini(string miniId)
    {
        if (!isRegisterToQQ) return;
        tool?.CallStatic(ToolClass, "OpenWechatMiniProgram", currentActivity, WechatAppId, miniId);
    }

    public int GetSysytemVersion() => 0;

    public void OpenWeiboProfile()
    {
        var activity = tool?.GetStaticField(AndroidClasses.HostPlayer, "currentActivity");
        tool?.CallStatic(ToolClass, "jumpToWeiboProfileInfo", activity);
    }

    // ---- reading answers ----

    private static bool IsIOS => HostRuntime.Current.Device.Platform == RuntimePlatform.IPhone;

    /// <summary>The answer as a JSON object, or null when it is empty or not one.</summary>
    private static JsonObject? ReadObject(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>A member as text ("" when missing or null); numbers and booleans as they are written.</summary>
    private static string Text(JsonObject json, string name) => json[name] switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        { } other => other.ToJsonString(),
    };
}
