using System.Security.Cryptography;
using System.Text;
using Lumo.App.Platform;

namespace Lumo.Platform.Desktop;

/// <summary>
/// Keys as files in a folder of the app's data that only this account may open (0700, files 0600);
/// a file's name is a hash of the key's name, so names never show on disk.
/// </summary>
public sealed class DesktopKeyStore : IKeyStore
{
    private readonly string folder;

    public DesktopKeyStore(string dataFolder) => folder = Path.Combine(dataFolder, "keys");

    public byte[]? GetOrCreateKey(string name, int length)
    {
        try
        {
            EnsureFolder();
            var path = Path.Combine(folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name))).ToLowerInvariant() + ".key");
            if (File.Exists(path))
            {
                var kept = File.ReadAllBytes(path);
                if (kept.Length == length) return kept;
            }
            var key = RandomNumberGenerator.GetBytes(length);
            var temp = path + ".tmp";
            using (var f = OperatingSystem.IsWindows()
                       ? new FileStream(temp, FileMode.Create, FileAccess.Write)
                       : new FileStream(temp, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite }))
                f.Write(key);
            File.Move(temp, path, overwrite: true);
            return key;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private void EnsureFolder()
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
