namespace Lumo.App.Core;

// Quit uploads the log buffer (when a user is logged in) before the quit event goes out.
public sealed partial class Main
{
    partial void OnQuitUpload() => LogUtils.UploadAllLog();
}
