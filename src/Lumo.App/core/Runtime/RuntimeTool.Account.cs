using Lumo.App.Account;
using Lumo.App.Net;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Core;

// The rules the login and profile screens use: phone numbers, the platform, the device of the last
// login and the code request without checks.
public static partial class RuntimeTool
{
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
}
