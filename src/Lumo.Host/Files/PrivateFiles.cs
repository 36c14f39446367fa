namespace Lumo.Host;

/// <summary>Files of chats, logs and secrets, created the user's alone (0600, folders 0700) rather than changed afterwards.</summary>
public static class PrivateFiles
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder the user's alone; one an older version left open to others is closed too.</summary>
    public static void CreateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        var info = Directory.CreateDirectory(folder, FolderMode);
        if (info.UnixFileMode != FolderMode) info.UnixFileMode = FolderMode;
    }

    /// <summary>Opens a new file for writing (an existing one is replaced, keeping its own mode).</summary>
    public static FileStream Create(string path, System.IO.FileMode mode = System.IO.FileMode.Create, FileShare share = FileShare.Read)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        using var f = Create(path);
        f.Write(bytes);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}
