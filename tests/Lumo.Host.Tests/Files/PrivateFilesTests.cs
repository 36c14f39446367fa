/*
 * Checks the Unix permissions of what the host writes to disk: the device id file, and the files
 * and folders made through PrivateFiles. Each test first prepares something readable by others, or
 * nothing at all, then lets the host code run and compares the resulting modes with Own and
 * OwnFolder.
 */
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Files;

/// <summary>What the host writes of the user's on the device is the user's alone (files 0600, folders 0700).</summary>
public sealed class PrivateFilesTests : IDisposable
{
    private const UnixFileMode Own = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnFolder = Own | UnixFileMode.UserExecute;
    /// <summary>
    /// Only a path, unique to each test case; the folder is not created here, so the host must also
    /// cope with a missing data folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lumo-private-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // If the test returned early on Windows the folder was never made, and the resulting
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The install's id is made the user's alone, also over a damaged file an older version left readable.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not an id")]
    public void TheDeviceIdFileIsTheUsersAlone(string? earlier)
    {
        // Unix file modes are not supported on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var file = Path.Combine(dir, ".device-id");
        if (earlier is not null)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(file, earlier);
            // Mode 0644, set explicitly so that the process's umask has no say in the starting
            // state.
            File.SetUnixFileMode(file, Own | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        string id;
        using (var host = new HeadlessHost(new HostOptions { DataDir = dir })) id = host.Runtime.Device.DeviceUniqueIdentifier;

        Assert.Equal(32, id.Length);
        Assert.Equal(id, File.ReadAllText(file));
        Assert.Equal(Own, File.GetUnixFileMode(file));
        // A second host on the same folder must read the stored id back, not make a new one.
        using var again = new HeadlessHost(new HostOptions { DataDir = dir });
        Assert.Equal(id, again.Runtime.Device.DeviceUniqueIdentifier);
    }

    [Fact]
    public void AFolderIsMadeTheUsersAloneAndOneLeftOpenIsClosed()
    {
        if (OperatingSystem.IsWindows()) return;
        var fresh = Path.Combine(dir, "fresh", "inner");
        var open = Path.Combine(dir, "open");
        Directory.CreateDirectory(open);
        // Mode 0755: others can list and enter the folder until CreateFolder, called on it
        // although it exists, narrows it to 0700.
        File.SetUnixFileMode(open, OwnFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        PrivateFiles.CreateFolder(fresh);
        PrivateFiles.CreateFolder(open);
        PrivateFiles.WriteAllText(Path.Combine(open, "a.txt"), "柚宝");

        Assert.Equal(OwnFolder, File.GetUnixFileMode(fresh));
        Assert.Equal(OwnFolder, File.GetUnixFileMode(open));
        Assert.Equal(Own, File.GetUnixFileMode(Path.Combine(open, "a.txt")));
    }
}
