using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>
/// The login: each way becomes one login request, a successful answer starts the logged-in state
/// (stored login, current user, socket), and logout or an expired token ends it. The only writer of
/// the stored login data, whose token every envelope carries.
/// </summary>
public sealed class LoginManager : HotFixBase
{
    public const string LoginDataKey = "loginData";
    public const string AgreementKey = "IsAgreement";
    /// <summary>The guest login's secret of this install (never the device id the reports send).</summary>
    public const string GuestCodeKey = "guestMachineCode";
    public const string TokenExpiredTextId = "24041034";
    public const string NotAgreedText = "请勾选同意后再进行登录";
    public const string WrongPhoneText = "手机号不正确";
    public const string EnterCodeText = "请输入验证码";

    public static LoginManager Instance => HostRuntime.Current.GetService(static _ => new LoginManager());

    private LoginManager() { }

    /// <summary>The continuation of the next successful login; run once, then cleared.</summary>
    public Action? successAction;
    /// <summary>The continuation of the next failed login; run once, then cleared.</summary>
    public Action? failedAction;

    // ---- stored login ----

    /// <summary>The stored login, read and parsed at every call; an empty record when none is stored or it does not parse.</summary>
    public LoginData GetLoginData()
    {
        if (HotFix(out var result)) return (LoginData)result!;
        var text = Preferences.GetString(LoginDataKey, "");
        if (text.Length > 0 && Parse(text) is { } stored)
        {
            stored.isCache = true;
            return stored;
        }
        return new LoginData();
    }

    /// <summary>The stored way of the last login, or -1 when nothing is stored.</summary>
    public int GetLastLoginType()
    {
        var data = GetLoginData();
        return data.isCache ? (int)data.loginType : -1;
    }

    public string? GetLastLoginPhoneNumber() => GetLoginData().phoneNumber;

    public bool IsAgree() => Preferences.HasKey(AgreementKey) && Preferences.GetInt(AgreementKey) == 1;

    public void SetAgree(bool agree) => Preferences.SetInt(AgreementKey, agree ? 1 : 0);

    /// <summary>The gate of every login button: without the tick the box's animation and a tip, with it the login.</summary>
    public void CheckAgree(CommonAnimationNew? disagreeAnim, Action? agreeAction)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [disagreeAnim, agreeAction]); return; }
        if (!IsAgree())
        {
            if (disagreeAnim) disagreeAnim!.PlayAll();
            Tip(NotAgreedText);
            return;
        }
        agreeAction?.Invoke();
    }

    /// <summary>
    /// Stores the login: a token login keeps the stored way, and the stored phone number changes only
    /// with a phone-code login (or a token login renewing one) whose answer names a number.
    /// </summary>
    public void SaveCurLoginData(LoginData data)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [data]); return; }
        ArgumentNullException.ThrowIfNull(data);
        var stored = GetLoginData();
        if (data.loginType == LoginType.LoginByToken) data.loginType = stored.loginType;
        if (string.IsNullOrEmpty(data.phoneNumber) || data.loginType != LoginType.LoginByPhoneCode) data.phoneNumber = stored.phoneNumber;
        Preferences.SetString(LoginDataKey, Write(data));
    }

    /// <summary>Logged out: the stored token blanked and its time 0; the way and the number stay.</summary>
    public void ClearLoginState()
    {
        if (HotFix()) return;
        UserInfoModel.logining = false;
        var data = GetLoginData();
        data.loginTime = 0;
        data.token = "";
        SaveCurLoginData(data);
    }

    public void ClearLoginData() => Preferences.DeleteKey(LoginDataKey);

    // ---- the ways ----

    /// <summary>The start-up login with the stored token; without one the login page opens and nothing is sent.</summary>
    public void TryTokenLogin()
    {
        if (HotFix()) return;
        // Each start mends a store that lost the guest's secret, before the other one can be lost too.
        KeepGuestSecret();
        var data = GetLoginData();
        if (!data.isCache || string.IsNullOrEmpty(data.token))
        {
            OpenLoginNode();
            return;
        }
        Login(new RequestLogin_C2S { LoginType = LoginType.LoginByToken, Token = data.token });
    }

    /// <summary>The guest login, named by this install's own secret code.</summary>
    public void GuestLogin()
    {
        if (HotFix()) return;
        Login(new RequestLogin_C2S { LoginType = LoginType.LoginByGuest, MachineCode = GuestCode() });
    }

    public void PhoneCodeLogin(string phoneNumber, string code)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [phoneNumber, code]); return; }
        if (!RuntimeTool.IsRightTelNum(phoneNumber))
        {
            Tip(WrongPhoneText);
            return;
        }
        if (string.IsNullOrEmpty(code))
        {
            Tip(EnterCodeText);
            return;
        }
        Login(new RequestLogin_C2S { LoginType = LoginType.LoginByPhoneCode, Code = code, PhoneNum = phoneNumber });
    }

    public void WechatLogin()
    {
        if (HotFix()) return;
        var sdk = ThirdPartySdkManager.Instance;
        if (sdk is null || !sdk.IsWechatInstalled())
        {
            LogUtils.LogError("未安装微信", false);
            return;
        }
        sdk.WechatLogin(r =>
        {
            if (!SignedIn(r.isSuccess, r.info)) return;
            Login(new RequestLogin_C2S
            {
                LoginType = LoginType.LoginByWechat, NickName = r.nickName ?? "", Avatar = r.avtar ?? "", Sex = r.sex,
                OpenId = r.openId ?? "", UnionId = r.unionId ?? "", TokenCode = r.authCode ?? "",
            });
        });
    }

    public void QQLogin()
    {
        if (HotFix()) return;
        var sdk = ThirdPartySdkManager.Instance;
        if (sdk is null || !sdk.IsQQInstalled())
        {
            LogUtils.LogError("未安装QQ", false);
            return;
        }
        sdk.QQLogin(r =>
        {
            if (!SignedIn(r.isSuccess, r.info)) return;
            Login(new RequestLogin_C2S
            {
                LoginType = LoginType.LoginByQq, NickName = r.nickName ?? "", Avatar = r.avtar ?? "", Sex = r.sex,
                OpenId = r.openId ?? "", TokenCode = r.authCode ?? "",
            });
        });
    }

    public void AppleIdLogin()
    {
        if (HotFix()) return;
        if (!RuntimeTool.IsIOSPlatform())
        {
            LogUtils.LogError("请使用苹果设备登录", false);
            return;
        }
        ThirdPartySdkManager.Instance?.LoginWithApple(r =>
        {
            if (!SignedIn(r.isSuccess, r.info)) return;
            Login(new RequestLogin_C2S { LoginType = LoginType.LoginByAppleId, OpenId = r.openId ?? "", TokenCode = r.authCode ?? "" });
        });
    }

    /// <summary>A sign-in that did not succeed sends nothing; its text (or the plain failure) shows as a tip.</summary>
    private static bool SignedIn(bool success, string? info)
    {
        if (success) return true;
        Tip(string.IsNullOrEmpty(info) ? ThirdPartySdkManager.LoginFailedText : info);
        return false;
    }

    // ---- the common road ----

    public void Login(RequestLogin_C2S request)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [request]); return; }
        ArgumentNullException.ThrowIfNull(request);
        if (request.LoginType != LoginType.LoginByToken) LoadingManager.Instance.Open(1, 0);
        MessageProcessor.Instance.RequestLogin(request, OnLoginSuccess, OnLoginFailure);
    }

    private void OnLoginFailure()
    {
        LoadingManager.Instance.Close();
        LoginFailedAction();
    }

    // The order matters: the guardian hub reads the guardian flag of the new record, and the socket's
    // first heartbeat carries the stored token.
    private void OnLoginSuccess(RequestLogin_S2C reply)
    {
        UserInfoModel.logining = true;
        SaveCurLoginData(new LoginData
        {
            loginType = reply.LoginType,
            token = reply.Token,
            loginTime = HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds(),
            phoneNumber = reply.OtherInfo?.PhoneNum ?? "",
            lastLoginDeviceCode = reply.LastLoginDeviceCode,
        });
        // The server ends the old session at the new token's first use: the new one must be on disk
        // before anything below sends it, or a kill in between leaves only a dead token behind.
        try { Preferences.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtils.LogError("登录凭证未能写入磁盘：" + e.Message, false);
        }
        var model = UserInfoModel.Instance;
        model.InitGuardianData();
        model.InitUserInfoData(model.NewUserInfoData(reply.SimpleInfo, reply.OtherInfo));
        UserInfoModel.YunXinAccId = reply.YunXinAccId;
        GrdChatManager.Instance.InitLoginData(reply);
        AppManager.Instance.ReportUserInfo();
        OpenSocket(reply.SocketHost);
        LoginSuccessAction();
    }

    /// <summary>"host:port"; an address without a decimal port is logged and the app goes on without a socket.</summary>
    private static void OpenSocket(string socketHost)
    {
        var colon = socketHost.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(socketHost.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is 0 or > 65535)
        {
            LogUtils.LogError("登录返回的长连接地址无效，不建立长连接：" + socketHost, false);
            return;
        }
        var client = SocketClient.Instance;
        client.Init();
        client.Create(socketHost[..colon], port, false);
    }

    public void LoginSuccessAction()
    {
        if (HotFix()) return;
        successAction?.Invoke();
        successAction = null;
    }

    public void LoginFailedAction()
    {
        if (HotFix()) return;
        failedAction?.Invoke();
        failedAction = null;
    }

    // ---- the end of the logged-in state ----

    /// <summary>Error 1003 on an answer: an alert whose confirmation logs out. Every such answer opens its own alert.</summary>
    public void TokenExpired()
    {
        if (HotFix()) return;
        UserInfoModel.logining = false;
        TipManager.Instance.OpenTip(TipType.AlertTip, MultilingualManager.GetTextDescribeFromId(TokenExpiredTextId), 0, LoginOut, null,
            LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
    }

    public void LoginOut()
    {
        if (HotFix()) return;
        LogUtils.Log("退出登录", true);
        SocketClient.Instance.DestroySocket();
        if (!NodeManager.GetNode<LoginNode>()) NodeManager.DestoryAllNode();
        AudioManager.Instance.ReleaseMusicInBackground();
        ClearLoginState();
        TrainRemindManager.Instance.ClearAll(null);
        NIMManager.instance?.LogOut();
        successAction = Main.Instance is { } main && main ? main.EnterApp : null;
        TestNetChange.Open();
        // Without home the boot page is the background again.
        if (PageManager.Instance.currentPage is MainPage boot && boot) boot.ShowBootLook(true);
        OpenLoginNode();
    }

    private static void OpenLoginNode() => NodeManager.OpenNode<LoginNode>(false, NodeManager.DefaultNodeDirectoryPath);

    private static void Tip(string text) =>
        TipManager.Instance.OpenTip(TipType.SimpleTip, text, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);

    private static string GuestCode()
    {
        if (KeepGuestSecret() is { } kept) return kept;
        // Made from the install's key in the key store, so a damaged preference file cannot lose the guest's account.
        var key = PlatformBridges.KeyStore?.GetOrCreateKey(GuestCodeKey, 32);
        var code = Convert.ToHexStringLower(key is { Length: 32 } ? key : RandomNumberGenerator.GetBytes(32));
        Preferences.SetString(GuestCodeKey, code);
        return code;
    }

    /// <summary>
    /// The guest's secret lives in the preferences and in the key store: whichever lost it gets it back from
    /// the other. Answers the secret when the preferences hold one.
    /// </summary>
    private static string? KeepGuestSecret()
    {
        var code = Preferences.GetString(GuestCodeKey, "");
        var store = PlatformBridges.KeyStore;
        if (code.Length == 0) return null;
        if (store is null || code.Length != 64) return code;
        byte[] secret;
        try { secret = Convert.FromHexString(code); }
        catch (FormatException) { return code; }
        if (store.GetOrCreateKey(GuestCodeKey, 32) is { } key && !key.AsSpan().SequenceEqual(secret) && store.SetKey(GuestCodeKey, secret))
            LogUtils.Log("游客凭证已从偏好设置恢复到密钥库", true);
        return code;
    }

    // ---- the stored format: six keys in order, strings or null ----

    private static string Write(LoginData d)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteBoolean("isCache", d.isCache);
            WriteText(w, "token", d.token);
            w.WriteNumber("loginType", (int)d.loginType);
            w.WriteNumber("loginTime", d.loginTime);
            WriteText(w, "phoneNumber", d.phoneNumber);
            WriteText(w, "lastLoginDeviceCode", d.lastLoginDeviceCode);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteText(Utf8JsonWriter w, string name, string? value)
    {
        if (value is null) w.WriteNull(name);
        else w.WriteString(name, value);
    }

    private static LoginData? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var r = doc.RootElement;
            return new LoginData
            {
                token = Text(r, "token"),
                loginType = r.TryGetProperty("loginType", out var t) && t.TryGetInt32(out var type) ? (LoginType)type : LoginType.LoginByGuest,
                loginTime = r.TryGetProperty("loginTime", out var time) && time.TryGetInt64(out var ms) ? ms : 0,
                phoneNumber = Text(r, "phoneNumber"),
                lastLoginDeviceCode = Text(r, "lastLoginDeviceCode"),
            };
        }
        catch (JsonException) { return null; }
    }

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
