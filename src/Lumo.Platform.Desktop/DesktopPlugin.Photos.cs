using Lumo.App.Core;

namespace Lumo.Platform.Desktop;

// Pictures: the desktop has no camera; the gallery is the file chooser, or else the newest picture of a configured folder.
public sealed partial class DesktopPlugin
{
    private static readonly string[] PictureExtensions = [".jpg", ".jpeg", ".png"];

    private object? Photos(string answerObject, string method)
    {
        switch (method)
        {
            case "HaveCameras": return 0;
            case "OpenCamera":
                Answer(answerObject, "GetTakeImagePath", "Fail: no camera");
                return null;
            case "OpenPhoto" or "OpenPhotoGetHolePic":
                if (FileChooser is { } choose) choose(path => Answer(answerObject, "GetTakeImagePath", string.IsNullOrEmpty(path) ? "Fail" : path));
                else Answer(answerObject, "GetTakeImagePath", NewestPicture() ?? "Fail");
                return null;
            default: return null;
        }
    }

    /// <summary>The most recently written picture of the configured folder (the data folder's "Pictures" without a setting).</summary>
    private string? NewestPicture()
    {
        var folder = AppSettings.Get(PhotosFolderSetting);
        if (string.IsNullOrEmpty(folder)) folder = Path.Combine(runtime.Device.PersistentDataPath, "Pictures");
        if (!Directory.Exists(folder)) return null;
        return new DirectoryInfo(folder).EnumerateFiles()
            .Where(f => PictureExtensions.Contains(f.Extension.ToLowerInvariant()))
            .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)
            .FirstOrDefault()?.FullName;
    }
}
