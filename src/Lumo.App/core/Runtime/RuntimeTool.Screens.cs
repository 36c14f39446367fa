using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.App.Core;

// The rules the screen base classes apply: the top inset of a screen's main rect and page-view tracking.
public static partial class RuntimeTool
{
    /// <summary>Canvas units kept clear of the status bar on a device without a notch, and on notched models not in the device table.</summary>
    public const int DefaultTopOffset = 90;

    /// <summary>The top inset: 90 without a notch, else the model's row of the phone-type table (90 when unlisted).</summary>
    public static int GetDeviceTopOffset()
    {
        var sdk = ThirdPartySdkManager.Instance;
        var notched = sdk ? sdk!.IsBangDevice() : IsTopAdapter();
        return notched ? AppManager.Instance.GetDeviceData().handOffsetTop : DefaultTopOffset;
    }

    /// <summary>Full screen exactly without the bar; with it, the bar shown in its lightness (and the navigation bar kept when asked).</summary>
    public static void SetStatusBarActivity(bool isShowBar, bool isFullScreen, bool isLight, bool isShowStatu)
    {
        Screen.fullScreen = !isShowBar;
        var bars = NativeNewBarTools.Instance;
        if (!isShowBar)
        {
            bars.SetStatusBar(true, true);
            return;
        }
        bars.SetStatusBarShow();
        bars.SetStatusBar(true, isLight);
        if (!isShowStatu) bars.SetStatusHideShowNav();
    }

    public static void SetPanelStatusBarColor(bool isWhite, bool isShowStatu) => SetStatusBarActivity(true, false, isWhite, isShowStatu);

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
