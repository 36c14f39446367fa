using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Net;

// What the app tells the server about the device and the screens: page tracking before and after
// login (fire and forget), the device reports, and the page data of the Me tab.
public sealed partial class MessageProcessor
{
    /// <summary>A logged-in user's page view; no listener.</summary>
    public void ReportUserTrack(string pageName, string json)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [pageName, json]); return; }
        SendHttpRequest(new Msg_C2S
        {
            ProtoId = ProtoId.ReportUserTrack,
            ReportUserTrack = new ReportUserTrack_C2S { PageName = pageName ?? "", ParamJson = json ?? "" },
        });
    }

    /// <summary>A page view before login, named by the device's id; no listener.</summary>
    public void ReportDeviceTrack(string machineCode, string pageName, string json)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [machineCode, pageName, json]); return; }
        SendHttpRequest(new Msg_C2S
        {
            ProtoId = ProtoId.ReportDeviceTrack,
            ReportDeviceTrack = new ReportDeviceTrack_C2S { MachineCode = machineCode ?? "", PageName = pageName ?? "", ParamJson = json ?? "" },
        });
    }

    /// <summary>The once-per-install device report; <paramref name="action"/> gets the result.</summary>
    public void ReportPhoneInfo(string longitude, string latitude, string city, Action<bool>? action)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [longitude, latitude, city, action]); return; }
        var d = DeviceFields(longitude, latitude, city);
        var report = new ReportPhoneInfo_C2S
        {
            MachineCode = d.machine, Latitude = d.latitude, Longitude = d.longitude, City = d.city, Channel = d.channel,
            PhoneModel = d.model, PhoneSystemVersion = d.system, DownloadKey = d.downloadKey, Idfa = d.imei, Imei = d.imei,
            Oaid = d.oaid, Mac = d.mac, AndroidId = d.androidId,
        };
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.ReportPhoneInfo, ReportPhoneInfo = report }, reply => action?.Invoke(reply.Result));
    }

    /// <summary>The device report after every login; <paramref name="action"/> gets the result.</summary>
    public void ReportUserInfo(string longitude, string latitude, string city, Action<bool>? action)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [longitude, latitude, city, action]); return; }
        var d = DeviceFields(longitude, latitude, city);
        var report = new ReportUserInfo_C2S
        {
            MachineCode = d.machine, Latitude = d.latitude, Longitude = d.longitude, City = d.city, Channel = d.channel,
            PhoneModel = d.model, PhoneSystemVersion = d.system, DownloadKey = d.downloadKey, Idfa = d.imei, Imei = d.imei,
            Oaid = d.oaid, Mac = d.mac, AndroidId = d.androidId,
        };
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.ReportUserInfo, ReportUserInfo = report }, reply => action?.Invoke(reply.Result));
    }

    /// <summary>The data of one app page: the payload on success, else the failure callback.</summary>
    public void RequestAppPage(PageEnum page, Action<RequestAppPage_S2C>? success, Action? failure)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [page, success, failure]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestAppPage, RequestAppPage = new RequestAppPage_C2S { Page = page } }, reply =>
        {
            if (reply.Result && reply.RequestAppPage is { } answer) success?.Invoke(answer);
            else failure?.Invoke();
        });
    }

    /// <summary>The worries page's data; <paramref name="action"/> gets the whole answer, whatever its result.</summary>
    public void RequestUnFastenWorry(Action<Msg_S2C>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestAppPage, RequestAppPage = new RequestAppPage_C2S { Page = PageEnum.UnfastenWorry } },
            reply => action?.Invoke(reply));
    }

    private static (string machine, string longitude, string latitude, string city, string channel, string model, string system,
        string downloadKey, string imei, string oaid, string mac, string androidId) DeviceFields(string longitude, string latitude, string city)
    {
        var device = HostRuntime.Current.Device;
        return (device.DeviceUniqueIdentifier, longitude ?? "", latitude ?? "", city ?? "", MiscUtils.GetChannel(), device.DeviceModel,
            device.OperatingSystem, AppManager.Instance.RecordDownLoadKey(), MiscUtils.GetDeviceIMEI_IDFA(),
            ThirdPartySdkManager.Instance?.GetDeviceOAID() ?? "", MiscUtils.GetDeviceMacAddress(), MiscUtils.GetAndroidId());
    }
}
