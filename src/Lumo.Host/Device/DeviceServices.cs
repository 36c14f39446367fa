using System.Security.Cryptography;
using System.Text;

namespace Lumo.Host;

/// <summary>What the device tells the app: screen, network, folders, version, identity.</summary>
public sealed class DeviceServices
{
    private string? deviceId;

    /// <summary>Told (once) when the installation's id had to be made anew.</summary>
    internal Action<string>? Note;

    internal DeviceServices(HostOptions options)
    {
        ScreenWidth = options.Width;
        ScreenHeight = options.Height;
        SafeArea = new Rect(0, 0, options.Width, options.Height);
        PersistentDataPath = options.DataDir ?? DefaultDataDir();
        PackagedAssetsPath = options.PackagedAssetsDir ?? DefaultPackagedAssetsPath;
        AppVersion = options.AppVersion;
        Platform = options.Platform;
    }

    /// <summary>The packaged-assets folder a host reads unless told otherwise: beside the program.</summary>
    public static string DefaultPackagedAssetsPath => Path.Combine(AppContext.BaseDirectory, "PackagedAssets");

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public float Dpi { get; set; } = 160f;

    /// <summary>The part of the screen not covered by notches and bars, in screen pixels from the lower left.</summary>
    public Rect SafeArea { get; set; }

    /// <summary>Raised after the screen size changed (window resize).</summary>
    public event Action? ScreenResized;

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (width == ScreenWidth && height == ScreenHeight) return;
        var fullSafe = SafeArea == new Rect(0, 0, ScreenWidth, ScreenHeight);
        ScreenWidth = width;
        ScreenHeight = height;
        if (fullSafe) SafeArea = new Rect(0, 0, width, height);
        ScreenResized?.Invoke();
    }

    public NetworkReachability Reachability { get; set; } = NetworkReachability.Lan;

    /// <summary>The host's own platform: a desktop driven by the mouse, unless the options name another.</summary>
    public RuntimePlatform Platform { get; }
    public bool MousePresent => true;

    public string PersistentDataPath { get; }
    public string PackagedAssetsPath { get; }
    public string AppVersion { get; }
    /// <summary>The model name the phone reports; a test may set another.</summary>
    public string DeviceModel { get; set; } = "Desktop";
    public string DeviceName { get; set; } = "Desktop";
    public string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public int SleepTimeout { get; set; }
    public bool FullScreen { get; set; }

    /// <summary>A stable id of this installation: kept in the data folder once made.</summary>
    public string DeviceUniqueIdentifier
    {
        get
        {
            if (deviceId is not null) return deviceId;
            var file = Path.Combine(PersistentDataPath, ".device-id");
            try
            {
                var found = File.Exists(file);
                if (found)
                {
                    var text = File.ReadAllText(file).Trim();
                    if (text.Length == 32) return deviceId = text;
                }
                // A new id is a new device to the server: a start that makes one says so.
                Note?.Invoke(found ? "Device id file unreadable, a new id was made: " + file : "Device id file not found, a new id was made: " + file);
                var id = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Guid.NewGuid().ToString())))[..32];
                Directory.CreateDirectory(PersistentDataPath);
                // the install's id names the user's device to the server: the user's alone
                File.Delete(file);
                PrivateFiles.WriteAllText(file, id);
                return deviceId = id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return deviceId = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName)))[..32];
            }
        }
    }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "lumo");
    }
}
