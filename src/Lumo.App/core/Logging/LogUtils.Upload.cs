using System.Text;
using Lumo.App.Account;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.Core;

// Uploads of the log buffer (at quit and from the feedback page) and of the error-log files.
public static partial class LogUtils
{
    /// <summary>The host whose buffer upload is on its way, so a second call meanwhile sends nothing twice.</summary>
    private static HostRuntime? uploadingIn { get => State.uploadingIn; set => State.uploadingIn = value; }

    /// <summary>The folder of log buffers whose upload at quit was not confirmed; each file is named after its object path.</summary>
    public static string UnsentLogPath => HostRuntime.Current.Device.PersistentDataPath + "/LogUnsent/";

    /// <summary>
    /// Uploads the buffer when a user is logged in and it holds something. On success the uploaded text
    /// leaves the buffer (entries added meanwhile stay); on failure the buffer is kept with the failure entry.
    /// One attempt: a failed upload is not repeated.
    /// </summary>
    public static void UploadAllLog() => UploadBuffer(false);

    /// <summary>
    /// The upload at quit: the host stops soon after quit, sooner than a slow put may take, so the buffer
    /// is also written to <see cref="UnsentLogPath"/> first; the file goes once the store confirms, and
    /// a file left behind is sent at the next launch (<see cref="UploadUnsentLogs"/>).
    /// </summary>
    internal static void UploadAllLogAtQuit() => UploadBuffer(true);

    private static void UploadBuffer(bool keepUntilConfirmed)
    {
        var runtime = HostRuntime.Current;
        if (!UserInfoModel.logining) return;
        var busy = ReferenceEquals(uploadingIn, runtime);
        if (busy && !keepUntilConfirmed) return;
        string text;
        long generation;
        lock (gate)
        {
            text = allLogStr.ToString();
            generation = bufferGeneration;
        }
        if (text.Length == 0) return;
        var path = OSSUtils.AllLogPath();
        var bytes = Encoding.UTF8.GetBytes(text);
        var unsent = keepUntilConfirmed ? SaveUnsent(path, bytes) : null;
        // An upload still on its way at quit: its outcome is not known, so the kept file goes out at the next launch.
        if (busy) return;
        uploadingIn = runtime;
        OSSUtils.UploadLog(path, bytes, ok =>
        {
            if (ReferenceEquals(uploadingIn, runtime)) uploadingIn = null;
            if (!ok) return;
            if (unsent is not null) DeleteQuietly(unsent);
            lock (gate)
            {
                if (bufferGeneration == generation && allLogStr.Length >= text.Length) allLogStr.Remove(0, text.Length);
            }
            Log("上传成功");
        });
    }

    /// <summary>The log buffers kept at an earlier quit, each sent under its own object path; a file goes once the store confirms it.</summary>
    public static void UploadUnsentLogs()
    {
        var folder = UnsentLogPath;
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return;
            files = Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("上传日志失败：" + e.Message, true);
            return;
        }
        var sending = HostRuntime.Current.GetService(_ => new UnsentInFlight()).files;
        foreach (var file in files)
        {
            // A temporary file is a write cut short at that quit: what it holds was never complete.
            if (file.EndsWith(".tmp", StringComparison.Ordinal))
            {
                DeleteQuietly(file);
                continue;
            }
            var path = Uri.UnescapeDataString(Path.GetFileName(file));
            if (path.Length == 0 || !sending.Add(file)) continue;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                sending.Remove(file);
                Log("上传日志失败：" + e.Message, true);
                continue;
            }
            var local = file;
            OSSUtils.UploadLog(path, bytes, ok =>
            {
                sending.Remove(local);
                if (ok) DeleteQuietly(local);
            });
        }
    }

    private sealed class UnsentInFlight
    {
        public readonly HashSet<string> files = new(StringComparer.Ordinal);
    }

    /// <summary>Writes the bytes under the object path's name (through a temporary file, so a cut write leaves no half file); null when it can't.</summary>
    private static string? SaveUnsent(string objectPath, byte[] bytes)
    {
        try
        {
            PrivateFiles.CreateFolder(UnsentLogPath);
            var file = UnsentLogPath + Uri.EscapeDataString(objectPath);
            var temp = file + ".tmp";
            File.Delete(temp);
            PrivateFiles.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log("保存日志失败：" + e.Message, true);
            return null;
        }
    }

    private static void DeleteQuietly(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("删除日志失败：" + e.Message, true);
        }
    }

    /// <summary>
    /// Uploads every error-log file and registers it on the app server; a registered file is deleted.
    /// A file whose upload or registration fails stays for a later call. Nothing happens in the "Test" channel.
    /// </summary>
    public static void UploadLogError()
    {
        var folder = LogErrorPath;
        if (!Directory.Exists(folder) || MiscUtils.GetChannel() == "Test") return;
        string[] files;
        try { files = Directory.GetFiles(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("上传错误日志失败：" + e.Message, true);
            return;
        }
        var device = HostRuntime.Current.Device;
        foreach (var file in files)
        {
            var local = file;
            // The run's own file keeps growing while the upload and the registration are on their way: the
            // length read together with the upload's copy marks what the server will hold.
            lock (fileGate)
            {
                var sent = LengthOf(local);
                OSSUtils.UploadLogErrorToOSS(local, url =>
                {
                    var form = new WebForm();
                    form.AddField("phoneModel", device.DeviceModel);
                    form.AddField("systemVersion", device.OperatingSystem);
                    form.AddField("fileUrl", url);
                    form.AddField("version", MiscUtils.GetVersion());
                    MiscUtils.SendHttpPostRequest(NetWorkConfigUtils.HttpUploadLogError, form, _ => DeleteRegistered(local, sent), null, 20, true);
                });
            }
        }
    }

    private static long LengthOf(string file)
    {
        try { return new FileInfo(file).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>Deletes a registered file; entries written after its upload was read stay in it for a later upload.</summary>
    private static void DeleteRegistered(string file, long sent)
    {
        try
        {
            lock (fileGate)
            {
                if (LengthOf(file) > sent) KeepUnsent(file, sent);
                else
                {
                    CloseErrorFile(file);
                    File.Delete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("删除错误日志失败：" + e.Message, true);
        }
    }

    /// <summary>Cuts the uploaded part off the front of the file; the run's writer goes on appending to what is left.</summary>
    private static void KeepUnsent(string file, long sent)
    {
        var current = logErrorPath == file && logWrite is not null;
        if (current)
        {
            logWrite!.Dispose();
            logWrite = null;
        }
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
        {
            var rest = new byte[stream.Length - sent];
            stream.Position = sent;
            stream.ReadExactly(rest);
            stream.Position = 0;
            stream.Write(rest);
            stream.SetLength(rest.Length);
        }
        if (current) logWrite = Open(file, FileMode.Append);
    }
}
