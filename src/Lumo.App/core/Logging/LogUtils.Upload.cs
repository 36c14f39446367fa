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
    private static HostRuntime? uploadingIn;

    /// <summary>
    /// Uploads the buffer when a user is logged in and it holds something. On success the uploaded text
    /// leaves the buffer (entries added meanwhile stay); on failure the buffer is kept with the failure entry.
    /// One attempt: a failed upload is not repeated.
    /// </summary>
    public static void UploadAllLog()
    {
        var runtime = HostRuntime.Current;
        if (!UserInfoModel.logining || ReferenceEquals(uploadingIn, runtime)) return;
        string text;
        long generation;
        lock (gate)
        {
            text = allLogStr.ToString();
            generation = bufferGeneration;
        }
        if (text.Length == 0) return;
        uploadingIn = runtime;
        OSSUtils.UploadAllLog(Encoding.UTF8.GetBytes(text), ok =>
        {
            if (ReferenceEquals(uploadingIn, runtime)) uploadingIn = null;
            if (!ok) return;
            lock (gate)
            {
                if (bufferGeneration == generation && allLogStr.Length >= text.Length) allLogStr.Remove(0, text.Length);
            }
            Log("上传成功");
        });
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
            OSSUtils.UploadLogErrorToOSS(local, url =>
            {
                var form = new WebForm();
                form.AddField("phoneModel", device.DeviceModel);
                form.AddField("systemVersion", device.OperatingSystem);
                form.AddField("fileUrl", url);
                form.AddField("version", MiscUtils.GetVersion());
                MiscUtils.SendHttpPostRequest(NetWorkConfigUtils.HttpUploadLogError, form, _ => DeleteRegistered(local), null, 20, true);
            });
        }
    }

    private static void DeleteRegistered(string file)
    {
        CloseErrorFile(file);
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("删除错误日志失败：" + e.Message, true);
        }
    }
}
