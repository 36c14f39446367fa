using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Resources;

// The manifest check: "Bundle.txt" of the CDN folder against the downloaded and packaged bundles,
// and the pruning of downloaded files no manifest names.
public sealed partial class UpdateVersionManager
{
    public const string ManifestName = "Bundle.txt";
    public const int ManifestTimeoutSeconds = 30;

    /// <summary>Starts the manifest check on the channel's folder, or on "Common" with the fallback flag.</summary>
    public void CheckAssetBundleUpdate(Action<UpdateVersionData> callback, bool useFallback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [callback, useFallback]); return; }
        RoutineHost.StartRoutine(CheckAssetBundleUpdateAc(callback, useFallback));
    }

    private IEnumerator CheckAssetBundleUpdateAc(Action<UpdateVersionData> callback, bool useFallback)
    {
        var baseUrl = useFallback ? NetWorkConfigUtils.BundleDownLoadCommonUrl : NetWorkConfigUtils.BundleDownLoadUrl;
        var url = baseUrl + ManifestName;
        string body;
        using (var request = WebRequest.Get(url))
        {
            request.timeout = ManifestTimeoutSeconds;
            yield return request.SendWebRequest();
            if (request.result != WebRequestResult.Success)
            {
                if (!useFallback)
                {
                    CheckAssetBundleUpdate(callback, true);
                    yield break;
                }
                HostRuntime.Current.Log.Error("更新失败，未找到更新内容,请稍后重试 异常地址： " + url + "\n error:" + request.error);
                OpenManifestFailure(callback);
                yield break;
            }
            body = request.downloadHandler.text;
        }
        if (ReadManifest(body) is not { } manifest)
        {
            HostRuntime.Current.Log.Error("更新失败，无法读取资源清单 地址： " + url);
            OpenManifestFailure(callback);
            yield break;
        }
        var version = manifest.version;
        if (version.Length > 0 && !IsVersion(version))
        {
            // Stored, it would break every later version comparison: the bundles still update, the version is not kept.
            HostRuntime.Current.Log.Error("资源清单版本号无效，已忽略：" + version + " 地址： " + url);
            version = "";
        }
        callback(Compare(version, manifest.files, baseUrl));
    }

    /// <summary>The alert whose confirm runs the check again on "Common"; the callback waits for that.</summary>
    private void OpenManifestFailure(Action<UpdateVersionData> callback) =>
        TipManager.Instance.OpenTip(TipType.AlertTip, FailedText, 0, () => CheckAssetBundleUpdate(callback, true), null,
            LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);

    /// <summary>The manifest's version and "files", or null for text that is not a JSON object with a "files" array.</summary>
    private static (string version, JsonArray files)? ReadManifest(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is JsonObject o && o["files"] is JsonArray files) return (o.TryGetString("version"), files);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { }
        return null;
    }

    /// <summary>Decides, entry by entry, what to delete and what to download, then prunes the folder.</summary>
    private UpdateVersionData Compare(string version, JsonArray files, string baseUrl)
    {
        var packaged = PackagedMd5s();
        bundleFiles = files;
        var folder = UrlConfig.AssetBundleFolderPath;
        var downloads = new List<BundleInfo>();
        long total = 0;
        foreach (var entry in files)
        {
            var file = entry.TryGetString("file");
            var md5 = entry.TryGetString("md5");
            if (BundleFilePath(folder, file) is not { } localPath)
            {
                // A name that would reach outside the bundle folder is neither written nor deleted.
                LogUtils.Log("资源清单条目无效，已跳过：" + file, true);
                continue;
            }
            if (packaged.TryGetValue(file, out var packagedMd5) && packagedMd5 == md5)
            {
                // The packaged copy is current: a downloaded one would only shadow it.
                DeleteQuietly(localPath);
                continue;
            }
            var localMd5 = MiscUtils.GetMD5HashFromFile(localPath);
            if (localMd5 is not null && localMd5 == md5) continue;
            var length = entry.TryGetInt("fileLength");
            downloads.Add(new BundleInfo(baseUrl + file, localPath, length, string.IsNullOrEmpty(md5) ? null : md5));
            total += length;
        }
        DeleteObsoleteFiles();
        return new UpdateVersionData
        {
            isHasNewVersion = total > 0,
            version = version,
            size = (total / (double)BytesPerMegabyte).ToString("F2", CultureInfo.InvariantCulture),
            isInstallPakage = false,
            bmbis = downloads,
        };
    }

    /// <summary>"file" → "md5" of the packaged manifest (a later duplicate wins); empty when there is none.</summary>
    private static Dictionary<string, string> PackagedMd5s()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var text = ThirdPartySdkManager.GetFileByStreaming(UrlConfig.StreamingAssetBundleFolderPath + ManifestName);
        if (string.IsNullOrEmpty(text) || ReadManifest(text) is not { } manifest) return result;
        foreach (var entry in manifest.files)
        {
            var file = entry.TryGetString("file");
            if (file.Length > 0) result[file] = entry.TryGetString("md5");
        }
        return result;
    }

    /// <summary>
    /// The local path of a manifest name, or null when the name could reach outside the folder: empty,
    /// rooted, with "..", a backslash or a drive colon, or resolving elsewhere.
    /// </summary>
    internal static string? BundleFilePath(string folder, string file)
    {
        if (string.IsNullOrEmpty(file) || Path.IsPathRooted(file) || file.StartsWith('/')
            || file.Contains("..", StringComparison.Ordinal) || file.Contains('\\') || file.Contains(':') || file.Contains('\0'))
            return null;
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(folder + file);
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? folder + file : null;
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogUtils.LogError("删除失效文件失败 " + e.Message); }
    }

    /// <summary>Removes downloaded files the last manifest does not name, then directories left without files.</summary>
    public void DeleteObsoleteFiles()
    {
        if (HotFix()) return;
        var folder = UrlConfig.AssetBundleFolderPath;
        if (bundleFiles is null || !Directory.Exists(folder)) return;
        try
        {
            var keep = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in bundleFiles) keep.Add(entry.TryGetString("file"));
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            {
                var relative = (file.StartsWith(folder, StringComparison.Ordinal) ? file[folder.Length..] : file).Replace('\\', '/');
                if (!keep.Contains(relative) && File.Exists(file)) File.Delete(file);
            }
            foreach (var dir in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
            {
                if (Directory.Exists(dir) && !Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Any())
                    Directory.Delete(dir, true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtils.LogError("删除失效文件失败 " + e.Message);
        }
    }
}
