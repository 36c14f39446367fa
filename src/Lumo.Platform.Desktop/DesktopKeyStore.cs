using System.Security.Cryptography;
using System.Text;
using Lumo.App.Platform;

namespace Lumo.Platform.Desktop;

/// <summary>
/// Keys as files in a folder of the app's data that only this account may open (0700, files 0600);
/// a file's name is a hash of the key's name, so names never show on disk. A file holds the key and its
/// SHA-256, so a damaged one is told from a sound one; a file of the bare key (as kept before) is read
/// and given its check.
/// </summary>
public sealed class DesktopKeyStore : IKeyStore
{
    private const int CheckLength = 32;

    private readonly string folder;
    private readonly Action<string>? log;

    /// <param name="log">Told when a key had to be made again (its file missing or damaged).</param>
    public DesktopKeyStore(string dataFolder, Action<string>? log = null)
    {
        folder = Path.Combine(dataFolder, "keys");
        this.log = log;
    }

    public byte[]? GetOrCreateKey(string name, int length)
    {
        try
        {
            EnsureFolder();
            var path = PathOf(name);
            if (File.Exists(path))
            {
                var kept = File.ReadAllBytes(path);
                if (kept.Length == length + CheckLength && SHA256.HashData(kept.AsSpan(0, length)).AsSpan().SequenceEqual(kept.AsSpan(length)))
                    return kept[..length];
                if (kept.Length == length)
                {
                    Write(path, kept);
                    return kept;
                }
                log?.Invoke("Key file damaged, a new key was made: " + Path.GetFileName(path));
            }
            else log?.Invoke("Key file not found, a new key was made: " + Path.GetFileName(path));
            var key = RandomNumberGenerator.GetBytes(length);
            Write(path, key);
            return key;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public bool SetKey(string name, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        try
        {
            EnsureFolder();
            Write(PathOf(name), key);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private string PathOf(string name) =>
        Path.Combine(folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name))).ToLowerInvariant() + ".key");

    private static void Write(string path, byte[] key)
    {
        var temp = path + ".tmp";
        using (var f = OperatingSystem.IsWindows()
                   ? new FileStream(temp, FileMode.Create, FileAccess.Write)
                   : new FileStream(temp, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite }))
        {
            f.Write(key);
            f.Write(SHA256.HashData(key));
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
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
