using System.Runtime.InteropServices;

namespace Lumo.Host;

/// <summary>Flushes a folder's entries (a rename in it) to the disk; Windows commits renames with the file.</summary>
internal static partial class DirectorySync
{
    private const int ReadOnly = 0, Directory = 0x10000;

    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = Open(folder, ReadOnly | (OperatingSystem.IsLinux() ? Directory : 0));
        if (fd < 0) return; // a folder that can't be opened is left to the system's own flush
        try { _ = FSync(fd); }
        finally { _ = Close(fd); }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
