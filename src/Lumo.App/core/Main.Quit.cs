namespace Lumo.App.Core;

// Quit uploads the log buffer (when a user is logged in) before the quit event goes out; a buffer
// whose upload at an earlier quit was never confirmed is sent in the first frame of the next launch.
public sealed partial class Main
{
    partial void OnQuitUpload() => LogUtils.UploadAllLogAtQuit();

    protected override void OnFirstFrame()
    {
        if (HotFix()) return;
        LogUtils.UploadUnsentLogs();
    }
}
