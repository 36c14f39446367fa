using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>
/// The picture bridge of the phone plug-in. For now it holds only the screenshot that the UI toolbox
/// forwards; picking, taking and saving pictures come with the account screens.
/// </summary>
public sealed class NativePhotosTool
{
    private NativePhotosTool() { }

    /// <summary>
    /// Asks the host to write a picture of the current frame to fileName in the persistent data folder,
    /// runs callBack at once (before the file is written) and answers the file's path. No failure is reported.
    /// </summary>
    public static string IOSCapture(string fileName, Action? callBack)
    {
        var runtime = HostRuntime.Current;
        ScreenCapture.CaptureScreenshot(fileName);
        callBack?.Invoke();
        return runtime.Device.PersistentDataPath + "/" + fileName;
    }
}
