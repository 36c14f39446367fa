using System.Globalization;
using System.Text;
using Lumo.App.Account;
using Lumo.Host;

namespace Lumo.App.Core;

// The file-based error log: the host's error and exception messages of one app run, in one file under
// "/LogError/", named after the user, the device, the channel, the version and the start time.
public static partial class LogUtils
{
    /// <summary>Messages that are network, rendering or audio noise, never written to the error log.</summary>
    private static readonly string[] NoiseMessages =
    [
        "Request timeout", "Unknown Error", "Cannot resolve destination host", "Cannot connect to destination host", "SSL",
        "No Internet Connection", "HTTP/1.1", "_ProjectionParams", "Trying to reload asset from disk that is not stored on disk",
        "Cannot create FMOD",
    ];

    private static object fileGate => State.fileGate;
    private static string logErrorPath { get => State.errorPath; set => State.errorPath = value; }
    private static StreamWriter? logWrite { get => State.writer; set => State.writer = value; }

    /// <summary>The folder of the error-log files.</summary>
    public static string LogErrorPath => HostRuntime.Current.Device.PersistentDataPath + "/LogError/";

    /// <summary>Does nothing (kept for script modules that call it).</summary>
    public static void LogToFile(string text, bool isStackTrace) { }

    /// <summary>Writes an error or exception message to this run's error-log file; takes what the host's log notice delivers.</summary>
    public static void LogToFile(string message, string stackTrace, LogType type)
    {
        if (string.IsNullOrEmpty(message) || IsNoise(message) || (stackTrace ?? "").Contains("_ProjectionParams", StringComparison.Ordinal)) return;
        if (type is not (LogType.Error or LogType.Exception)) return;
        try
        {
            lock (fileGate)
            {
                RefreshOrCreateFile();
                var w = logWrite!;
                w.WriteLine();
                w.WriteLine(HostRuntime.Current.Clock.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "  ErrorType:" + type);
                w.WriteLine(message);
                if (!string.IsNullOrEmpty(stackTrace)) w.WriteLine(stackTrace);
                w.Flush();
            }
        }
        catch (Exception e)
        {
            Log("创建日志文件失败！原因：" + e.Message, true);
        }
    }

    private static bool IsNoise(string message)
    {
        foreach (var noise in NoiseMessages)
            if (message.Contains(noise, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Opens this run's error-log file, or, once the user is known, moves a file named before login (its
    /// name starts with "_") to the name with the user id in front, keeping what it holds.
    /// </summary>
    public static void RefreshOrCreateFile()
    {
        lock (fileGate)
        {
            if (logErrorPath.Length == 0 || logWrite is null)
            {
                PrivateFiles.CreateFolder(LogErrorPath);
                var device = HostRuntime.Current.Device;
                var path = LogErrorPath + UserInfoModel.UserId + "_" + device.DeviceUniqueIdentifier + "_" + MiscUtils.GetChannel()
                    + "_v-" + MiscUtils.GetVersion() + "_" + MiscUtils.GetTimeStampByDateTime(HostRuntime.Current.Clock.Now).ToString(CultureInfo.InvariantCulture) + ".log";
                logWrite = Open(path, FileMode.Create);
                logErrorPath = path;
                return;
            }
            // Only the file's own name is looked at: a "/_" higher up in the data folder's path is not the mark.
            var name = Path.GetFileName(logErrorPath);
            if (!name.StartsWith('_') || UserInfoModel.UserId.Length == 0) return;
            var moved = logErrorPath[..^name.Length] + UserInfoModel.UserId + name;
            logWrite.Dispose();
            logWrite = null;
            File.Move(logErrorPath, moved, overwrite: true);
            logErrorPath = moved;
            logWrite = Open(moved, FileMode.Append);
        }
    }

    private static StreamWriter Open(string path, FileMode mode) =>
        new(PrivateFiles.Create(path, mode, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false)) { AutoFlush = false };

    /// <summary>Stops writing to this run's file (it was uploaded and removed); the next entry opens a new one.</summary>
    private static void CloseErrorFile(string path)
    {
        lock (fileGate)
        {
            if (logErrorPath != path) return;
            logWrite?.Dispose();
            logWrite = null;
            logErrorPath = "";
        }
    }
}
