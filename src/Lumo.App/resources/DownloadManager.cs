using System.Collections;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Resources;

/// <summary>
/// Fetches the files a version update decided on: bundles one after another through the host's web
/// requests on the main thread, and the app package on a worker with resumption and retries. The
/// main thread learns of worker progress only by polling; no callback ever runs on a worker.
/// </summary>
public sealed partial class DownloadManager : HotFixBaseInheritMono
{
    public const int maxThreadCount = 10;
    public const int ListTimeoutSeconds = 100;
    public const int SingleTimeoutSeconds = 10;
    public const string PartlyFailedText = "部分资源下载失败，点击确定重试";

    private static DownloadShared S => DownloadShared.Current;

    /// <summary>The live manager of this host, or none yet.</summary>
    public static DownloadManager? _instance => S.instance is { } m && m ? m : null;

    /// <summary>Workers go on only while set.</summary>
    public static bool isRunning { get => S.Running; set => S.Running = value; }

    /// <summary>Threaded items finished since the last multi-file start.</summary>
    public static int finishCount { get => S.FinishCount; set => S.FinishCount = value; }

    public static DownloadManager Instance
    {
        get
        {
            var shared = S;
            if (shared.instance is { } live && live) return live;
            var go = new SceneObject(nameof(DownloadManager));
            DontDestroyOnLoad(go);
            shared.instance = go.AddComponent<DownloadManager>();
            shared.instance.Init();
            return shared.instance;
        }
    }

    /// <summary>
    /// The workers' client checks certificates by the platform's rules and has no limit of parallel
    /// connections per host; both are the host client's own settings, so nothing is left to set.
    /// </summary>
    public void Init()
    {
        if (HotFix()) return;
    }

    /// <summary>Hands the host's time to waiting workers.</summary>
    protected override void OnUpdate() => S.Publish(HostRuntime.Current.Clock.realtimeSinceStartup);

    protected override void OnDestroyed()
    {
        CloseAllThread();
        var shared = S;
        if (ReferenceEquals(shared.instance, this)) shared.instance = null;
    }

    // ---- sequential list (bundles) -------------------------------------------------------------

    public void DownloadFiles(List<BundleInfo> bundleInfos, Action<float>? progress, Action? completion)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [bundleInfos, progress, completion]); return; }
        StartRoutine(DownloadFilesAc(bundleInfos, progress, completion));
    }

    /// <summary>
    /// Each entry whole, in order; failed entries are collected and offered again through an alert,
    /// so nothing is retried without the user. The completion runs only after a pass without failures.
    /// </summary>
    public IEnumerator DownloadFilesAc(List<BundleInfo> bundleInfos, Action<float>? progress, Action? completion)
    {
        if (HotFixRoutineStep()) yield break;
        var list = bundleInfos.ToList();
        var failed = new List<BundleInfo>();
        var done = 0;
        foreach (var info in list)
        {
            using var request = WebRequest.Get(info.Url);
            request.timeout = ListTimeoutSeconds;
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success)
            {
                LogFailure(info, request.error);
                failed.Add(info);
                continue;
            }
            if (!WriteWhole(info, request.downloadHandler.data))
            {
                failed.Add(info);
                continue;
            }
            done++;
            progress?.Invoke((float)done / list.Count);
        }
        if (failed.Count == 0)
        {
            completion?.Invoke();
            yield break;
        }
        TipManager.Instance.OpenTip(TipType.AlertTip, PartlyFailedText, 0,
            () => DownloadFiles(failed, progress, completion), null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
    }

    /// <summary>One request with a 10 s time-out; the callback learns whether the file was written.</summary>
    public IEnumerator DownloadFileAc(BundleInfo info, Action<bool>? callback)
    {
        if (HotFixRoutineStep()) yield break;
        using var request = WebRequest.Get(info.Url);
        request.timeout = SingleTimeoutSeconds;
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            LogFailure(info, request.error);
            callback?.Invoke(false);
            yield break;
        }
        callback?.Invoke(WriteWhole(info, request.downloadHandler.data));
    }

    /// <summary>
    /// A body that is not the listed file (an error page served as success, a cut transfer) never replaces
    /// the live copy: it is checked against the listed size and MD5, then moved over through a part file.
    /// </summary>
    private static bool WriteWhole(BundleInfo info, byte[] body)
    {
        if (info.Length > 0 && body.Length != info.Length)
        {
            LogFailure(info, "size " + body.Length + " != " + info.Length);
            return false;
        }
        if (info.Md5 is { Length: > 0 } md5)
        {
            var got = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body));
            if (!string.Equals(got, md5, StringComparison.OrdinalIgnoreCase))
            {
                LogFailure(info, "md5 " + got + " != " + md5);
                return false;
            }
        }
        try
        {
            DownloadItem.CreateDirectoryByFilePath(info.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogFailure(info, e.Message);
            return false;
        }
        if (MiscUtils.WriteCacheFile(info.Path, body, replace: true, quiet: true) is { } error)
        {
            LogFailure(info, error);
            return false;
        }
        return true;
    }

    private static void LogFailure(BundleInfo info, string error) =>
        LogUtils.Log("下载失败：url: " + info.Url + ", error: " + error, true);
}
