using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Core;

// The rules the screen base classes apply: the top inset of a screen's main rect and page-view tracking.
public static partial class RuntimeTool
{
    /// <summary>Canvas units kept clear of the status bar on a device without a notch, and on notched models not in the device table.</summary>
    public const int DefaultTopOffset = 90;

    /// <summary>
    /// The top inset. The device table of notched models is not read yet, and a model missing from
    /// it uses the default, so every device gets 90 for now.
    /// </summary>
    public static int GetDeviceTopOffset() => DefaultTopOffset;

    /// <summary>Moves main below the status bar (upper-right offset (0, −top), lower-left (0, 0)); returns (0, top) in every case.</summary>
    public static Vector2Int SetMainOffset(RectTransform? main)
    {
        var top = GetDeviceTopOffset();
        if (main)
        {
            main!.offsetMax = new Vector2(0, -top);
            main.offsetMin = Vector2.Zero;
        }
        return new Vector2Int(0, top);
    }

    /// <summary>
    /// Reports a page view or event, no answer awaited: the user's track while logged in, else the
    /// device's, named by the platform's device id.
    /// </summary>
    public static void RecordTrack(string trackName, string json)
    {
        if (UserInfoModel.logining) MessageProcessor.Instance.ReportUserTrack(trackName, json);
        else MessageProcessor.Instance.ReportDeviceTrack(HostRuntime.Current.Device.DeviceUniqueIdentifier, trackName, json);
    }
}
