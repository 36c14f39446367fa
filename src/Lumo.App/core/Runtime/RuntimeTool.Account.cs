using Lumo.App.Account;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Core;

// The rules the login and profile screens use: phone numbers, the platform, the device of the last
// login, the code request without checks, and the head pictures.
public static partial class RuntimeTool
{
    public const string DefaultHeadSpriteName = "common_Normal";

    /// <summary>Exactly 11 characters, the first "1".</summary>
    public static bool IsRightTelNum(string? text) => text is { Length: 11 } && text[0] == '1';

    /// <summary>Running on iPhone (the desktop host counts as no Apple device).</summary>
    public static bool IsIOSPlatform() => HostRuntime.Current.Device.Platform == RuntimePlatform.IPhone;

    /// <summary>The device of the stored last login differs from this one.</summary>
    public static bool IsChaneDevice() =>
        LoginManager.Instance.GetLoginData().lastLoginDeviceCode != HostRuntime.Current.Device.DeviceUniqueIdentifier;

    /// <summary>Asks for an SMS code without any check and without a listener.</summary>
    public static void RequestPhoneCodeC2S(string phoneNum) =>
        MessageProcessor.Instance.SendMessage(new Msg_C2S
        {
            ProtoId = ProtoId.RequestPhoneCode,
            RequestPhoneCode = new RequestPhoneCode_C2S { PhoneNum = phoneNum ?? "" },
        });

    /// <summary>The default head ("common_Normal" of the common custom bundle) for the three sexes; none for another value.</summary>
    public static Sprite? GetHeadSpriteWithSex(Sex sex) =>
        sex is Sex.Male or Sex.Female or Sex.Default ? BundleManager.Instance.GetSprite(DefaultHeadSpriteName, BundleManager.commonCustomAb) : null;

    /// <summary>
    /// The head picture: without a URL the default head at once; with one, downloaded on the app object
    /// (no local copy) and handed over when it arrives; the default head when no picture came (the
    /// download reports a failed transfer and an answer without a picture alike).
    /// </summary>
    public static void LoadHeadbySexOrUrl(Sex sex, string? headUrl, Action<Sprite?>? callback)
    {
        if (string.IsNullOrEmpty(headUrl))
        {
            callback?.Invoke(GetHeadSpriteWithSex(sex));
            return;
        }
        if (Main.Instance is not { } main || !main) return;
        main.StartRoutine(MiscUtils.DownloadImage(headUrl, sprite => callback?.Invoke(sprite ?? GetHeadSpriteWithSex(sex))));
    }
}
