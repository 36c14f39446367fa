using System.Text.Json;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>
/// The login, as far as the request layer needs it: the stored login data (whose token every envelope
/// carries) and the reaction to an expired token. The login ways and the log-out come with the account area.
/// </summary>
public sealed class LoginManager : HotFixBase
{
    public const string LoginDataKey = "loginData";
    public const string TokenExpiredTextId = "24041034";

    public static LoginManager Instance => HostRuntime.Current.GetService(static _ => new LoginManager());

    private LoginManager() { }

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

    /// <summary>Error 1003 on an answer: an alert asks the user to log in again. Every such answer opens its own alert.</summary>
    public void TokenExpired()
    {
        if (HotFix()) return;
        UserInfoModel.logining = false;
        // Its confirmation logs the user out, which comes with the account area.
        TipManager.Instance.OpenTip(TipType.AlertTip, MultilingualManager.GetTextDescribeFromId(TokenExpiredTextId), 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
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
