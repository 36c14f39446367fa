using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Resources;

/// <summary>
/// The app's only object-storage uploader: logs (private), user pictures, voice introductions and feedback
/// attachments, stored under the app's key prefix. Puts run on the network while the main thread goes on;
/// their outcome comes back to the main thread through the callbacks.
/// </summary>
public static class OSSUtils
{
    /// <summary>The key prefix of every object.</summary>
    public const string rootDirName = "lumo/";

    /// <summary>The public base address of the bucket including the prefix.</summary>
    public static string ossRootUrl => Client.PublicBase + rootDirName;

    /// <summary>The object-storage credentials: configuration values, never written to any log.</summary>
    private static string OSSAccessKeyId => AppSettings.Get(ObjectStorageClient.AccessKeyIdSetting);
    private static string OSSAccessKeySecret => AppSettings.Get(ObjectStorageClient.AccessKeySecretSetting);

    /// <summary>The client of the configured bucket (the configuration is read at each use; tests change it).</summary>
    private static ObjectStorageClient Client => new(
        AppSettings.Get(ObjectStorageClient.EndpointSetting), AppSettings.Get(ObjectStorageClient.BucketSetting),
        AppSettings.Get(ObjectStorageClient.PublicBaseSetting), OSSAccessKeyId, OSSAccessKeySecret);

    public static string ContentType(UploadFileType type) => type switch
    {
        UploadFileType.Text => "text/plain",
        UploadFileType.JPG => "image/jpg",
        UploadFileType.MP3 => "audio/mp3",
        UploadFileType.WAV => "audio/wav",
        UploadFileType.MP4 => "video/mp4",
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// Puts the bytes as the object "lumo/" + path; <paramref name="done"/> receives true on success. A failure
    /// leaves "上传" + path + "失败，" + the reason in the log buffer; nothing is retried.
    /// </summary>
    public static void Upload(string path, byte[] bytes, UploadFileType type, Action<bool>? done = null) =>
        Put(path, bytes, type, url => done?.Invoke(url is not null));

    /// <summary>Uploads the log buffer's bytes under this user's log folder.</summary>
    public static void UploadAllLog(byte[] bytes, Action<bool>? done = null) =>
        UploadLog(AllLogPath(), bytes, done);

    /// <summary>
    /// Puts a log as the private object "lumo/" + path: logs are for the service's eyes only, so they go
    /// with the login token, never to the public bucket. A failure is logged as <see cref="Upload"/>'s.
    /// </summary>
    public static void UploadLog(string path, byte[] bytes, Action<bool>? done = null) =>
        PutPrivate(path, bytes, UploadFileType.Text, reference => done?.Invoke(reference is not null), namesPath: true);

    /// <summary>The object path of a log-buffer upload now, below the prefix.</summary>
    public static string AllLogPath() => LogPath("Log.txt");

    /// <summary>Uploads an error-log file as a private object; the callback receives the store's reference on success.</summary>
    public static void UploadLogErrorToOSS(string filePath, Action<string>? callback)
    {
        var path = NextErrorLogPath();
        byte[] bytes;
        try
        {
            // The running error log may be open for writing.
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtils.Log("上传" + path + "失败，" + e.Message, true);
            return;
        }
        PutPrivate(path, bytes, UploadFileType.Text, reference =>
        {
            if (reference is not null) callback?.Invoke(reference);
        }, namesPath: true);
    }

    /// <summary>Uploads one user file; on success logs and hands back its public address (nothing is called on failure).</summary>
    public static void UploadFileToOSS(byte[] bytes, string pathAndName, UploadFileType type, Action<string>? callback) =>
        Put(UserPath(pathAndName), bytes, type, url =>
        {
            if (url is null) return;
            HostRuntime.Current.Log.Error("OSS上传了： url:" + url);
            callback?.Invoke(url);
        });

    /// <summary>Uploads one user file; the address goes to <paramref name="callback"/>, a failure to <paramref name="failed"/>.</summary>
    public static void UploadFileToOSS(byte[] bytes, string pathAndName, UploadFileType type, Action<string>? callback, Action? failed) =>
        Put(UserPath(pathAndName), bytes, type, url =>
        {
            if (url is null) failed?.Invoke();
            else callback?.Invoke(url);
        });

    /// <summary>
    /// Uploads one user file to the private bucket; the store's reference (never an address) goes to
    /// <paramref name="callback"/>, a failure to <paramref name="failed"/>. Nothing of it is logged.
    /// </summary>
    public static void UploadPrivateFileToOSS(byte[] bytes, string pathAndName, UploadFileType type, Action<string>? callback, Action? failed) =>
        PutPrivate(UserPath(pathAndName), bytes, type, reference =>
        {
            if (reference is null) failed?.Invoke();
            else callback?.Invoke(reference);
        });

    /// <summary>Numbered private uploads; the references of those that succeeded, in list order.</summary>
    public static void UploadPrivateFilesToOSS(IReadOnlyList<byte[]> files, string folder, string baseName, string suffix, UploadFileType type, Action<List<string>>? callback)
    {
        var refs = new string?[files.Count];
        var pending = files.Count;
        if (pending == 0) { callback?.Invoke([]); return; }
        for (var i = 0; i < files.Count; i++)
        {
            var index = i;
            PutPrivate(UserPath(folder + "/" + baseName + "_" + index.ToString(CultureInfo.InvariantCulture) + "." + suffix), files[i], type, reference =>
            {
                refs[index] = reference;
                if (--pending > 0) return;
                callback?.Invoke(refs.Where(r => r is not null).Select(r => r!).ToList());
            });
        }
    }

    /// <summary>An address of a private object signed for a short time, only for its owner; null when refused.</summary>
    public static void GetPrivateUrl(string reference, Action<string?> callback) =>
        Client.SignPrivateObject(reference, LoginManager.Instance.GetLoginData().token ?? "", callback);

    public static bool IsPrivateReference(string? value) =>
        value is not null && value.StartsWith(ObjectStorageClient.PrivateReferencePrefix, StringComparison.Ordinal);

    // A log's path may be logged as a public upload's is; other paths name the applicant's documents: only the kind of failure is logged.
    private static void PutPrivate(string path, byte[] bytes, UploadFileType type, Action<string?> done, bool namesPath = false) =>
        Client.PutPrivateObject(AppSettings.Get(ObjectStorageClient.PrivateBucketSetting), rootDirName + path, bytes, ContentType(type),
            LoginManager.Instance.GetLoginData().token ?? "", result =>
            {
                if (!result.Success) LogUtils.Log((namesPath ? "上传" + path + "失败，" : "私密文件上传失败，") + result.Error, true);
                done(result.Success ? result.Url : null);
            });

    /// <summary>
    /// Uploads each present entry under a numbered name (its index in the list, gaps included) and calls
    /// back once, with the addresses of those that succeeded in list order.
    /// </summary>
    public static void UploadFilesToOSS(IReadOnlyList<byte[]?> files, string folder, string baseName, string suffix, UploadFileType type, Action<List<string>>? callback)
    {
        var urls = new string?[files.Count];
        var pending = 1; // held until every put has started, so a put that ends at once cannot finish the call early
        void Finish()
        {
            if (--pending > 0) return;
            var done = new List<string>();
            foreach (var u in urls)
                if (u is not null) done.Add(u);
            callback?.Invoke(done);
        }
        for (var i = 0; i < files.Count; i++)
        {
            if (files[i] is not { } bytes) continue;
            var index = i;
            var path = UserPath(folder + "/" + baseName + "_" + index.ToString(CultureInfo.InvariantCulture) + "." + suffix);
            pending++;
            Put(path, bytes, type, url =>
            {
                urls[index] = url;
                Finish();
            });
        }
        Finish();
    }

    // ---- object paths -----------------------------------------------------------------------------

    /// <summary>"Test" in the "Test" channel, else "OnLine".</summary>
    private static string Area => MiscUtils.GetChannel() == "Test" ? "Test" : "OnLine";

    private static string UserFolder => UserInfoModel.UserId + "_" + UserInfoModel.DisplayId;

    private static string LocalTime => HostRuntime.Current.Clock.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    private static string LogPath(string name) => "OnLine/Log/" + MiscUtils.GetChannel() + "/" + UserFolder + "/" + LocalTime + name;

    private static string UserPath(string pathAndName) => Area + "/User/" + UserFolder + "/" + pathAndName;

    /// <summary>The error-log paths used in this app run (one per host).</summary>
    private sealed class UsedErrorLogPaths
    {
        public readonly HashSet<string> paths = new(StringComparer.Ordinal);
    }

    /// <summary>An error-log path not used before in this run: files uploaded within one second get "-1", "-2"… before the name.</summary>
    private static string NextErrorLogPath()
    {
        var used = HostRuntime.Current.GetService(_ => new UsedErrorLogPaths()).paths;
        var basePath = LogPath("");
        var path = basePath + "ErrorLog.txt";
        for (var n = 1; !used.Add(path); n++) path = basePath + "-" + n.ToString(CultureInfo.InvariantCulture) + "ErrorLog.txt";
        return path;
    }

    // ---- the put ----------------------------------------------------------------------------------

    /// <summary>Puts "lumo/" + path; <paramref name="done"/> receives the public address, or null after logging the failure.</summary>
    private static void Put(string path, byte[] bytes, UploadFileType type, Action<string?> done) =>
        Client.PutObject(rootDirName + path, bytes, ContentType(type), LoginManager.Instance.GetLoginData().token ?? "", result =>
        {
            if (!result.Success) LogUtils.Log("上传" + path + "失败，" + result.Error, true);
            done(result.Success ? result.Url : null);
        });
}
