using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Resources;

/// <summary>
/// The start-up version check and update: a newer app package announced by the server, or newer
/// bundles listed by the CDN's manifest, downloaded into the downloaded-bundle folder (which takes
/// precedence over the packaged copies) or handed to the plug-in for installation. One per host.
/// </summary>
public sealed partial class UpdateVersionManager : HotFixBase
{
    public const string FirstRunPreferenceKey = "firstRunKey";
    public const string FailedText = "更新失败,请稍后重试";

    /// <summary>Run once when a resource update has finished.</summary>
    public Action? updateFinishAction;
    /// <summary>Progress observer (the progress node).</summary>
    public Action<UpdateVersionData>? downLoadAction;
    /// <summary>Run once when the user declines a download over mobile data.</summary>
    public Action? cancleAction;
    /// <summary>Run once when the user declines an optional package update and no resources are new.</summary>
    public Action? waiveForceAction;
    /// <summary>The "files" of the last manifest read, for pruning.</summary>
    public JsonArray? bundleFiles;

    public static UpdateVersionManager Instance => HostRuntime.Current.GetService(static _ => new UpdateVersionManager());

    private UpdateVersionManager() { }

    private static bool LocalVersion => Main.Instance is not { } m || !m || m.isLocalVersion;

    /// <summary>The package first, then the channel's manifest; the callback gets one result (none while the manifest's failure alert is up).</summary>
    public void GetNewVersionData(Action<UpdateVersionData> callback)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [callback]); return; }
        if (LocalVersion)
        {
            callback(new UpdateVersionData());
            return;
        }
        CheckNewPutawayVersion(apk =>
        {
            HostRuntime.Current.Log.Log("apk更新信息：" + ToJson(apk));
            if (apk.isHasNewVersion)
            {
                callback(apk);
                return;
            }
            CheckAssetBundleUpdate(bundles =>
            {
                HostRuntime.Current.Log.Log("bundle更新信息:" + ToJson(bundles));
                callback(bundles);
            }, false);
        }, true);
    }

    /// <summary>Acts on a result: nothing new runs the action; a package opens the notice; bundles start the update.</summary>
    public void UpdateVersion(UpdateVersionData data, Action? nothingNew)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [data, nothingNew]); return; }
        if (!data.isHasNewVersion)
        {
            nothingNew?.Invoke();
            return;
        }
        if (data.isInstallPakage) OpenNoticeNode(data);
        else UpdateVersion(data);
    }

    /// <summary>Over mobile data the user confirms the size first; declining runs the cancel action.</summary>
    private void UpdateVersion(UpdateVersionData data)
    {
        if (HostRuntime.Current.Device.Reachability == NetworkReachability.Carrier)
        {
            var text = data.isInstallPakage
                ? "检测到您的网络处于移动数据状态，本次更新包大小为" + data.size + "MB，确定使用移动数据更新吗？"
                : "检测到您的网络处于移动数据状态，本次安装包大小为" + data.size + "MB，确定使用移动数据下载吗？";
            TipManager.Instance.OpenTip(TipType.ChooseTip, text, 0, () => OpenUpdateVersionNode(data), InvokeCancleAction,
                LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return;
        }
        OpenUpdateVersionNode(data);
    }

    /// <summary>The package notice: update starts the download; declining looks for new bundles instead.</summary>
    public void OpenNoticeNode(UpdateVersionData data)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [data]); return; }
        UpdateNoticeNode.OpenNode(data, () => UpdateVersion(data), () => CheckAssetBundleUpdate(bundles =>
        {
            if (bundles.isHasNewVersion) UpdateVersion(bundles);
            else InvokeWaiveForceAction();
        }, false));
    }

    public void OpenUpdateVersionNode(UpdateVersionData data)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [data]); return; }
        NodeManager.OpenNode<UpdateVersionNode>(false, NodeManager.DefaultNodeDirectoryPath);
        if (data.isInstallPakage && NetWorkConfigUtils.IsIOS)
        {
            // The iOS package comes from the store: its page is named in the log and the app quits.
            HostRuntime.Current.Log.Log("打开商店页面：" + AppSettings.Get(StorePageSetting));
            HostRuntime.Current.RequestQuit();
        }
        else if (data.isInstallPakage) UpdateApk(data);
        else UpdateBundleAssets(data);
    }

    /// <summary>The store page of the iOS build (a deployment setting).</summary>
    public const string StorePageSetting = "app.storePage";

    public void UpdateBundleAssets(UpdateVersionData data)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [data]); return; }
        DownloadManager.Instance.DownloadFiles(data.bmbis ?? [], p => Report(data, p), () => VersionUpdateFinish(data.version));
    }

    public void UpdateApk(UpdateVersionData data)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [data]); return; }
        if (data.bmbis is not { Count: > 0 } files) return;
        var package = files[0];
        DownloadManager.Instance.DownloadFileUseThread(package, p => Report(data, p), () =>
        {
            // The next start is a first start with no stored resource version.
            Preferences.DeleteKey(MiscUtils.VersionPreferenceKey);
            Preferences.DeleteKey(FirstRunPreferenceKey);
            InstallAPP(package.Path);
        });
    }

    private void Report(UpdateVersionData data, float progress)
    {
        data.progress = progress;
        downLoadAction?.Invoke(data);
    }

    /// <summary>Stores the version, runs the finish action once and clears finished package files.</summary>
    public void VersionUpdateFinish(string version)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [version]); return; }
        if (!string.IsNullOrEmpty(version)) Preferences.SetString(MiscUtils.VersionPreferenceKey, version);
        InvokeFinishAction();
        RoutineHost.StartRoutine(ClearApk());
    }

    /// <summary>Hands the package file to the plug-in's installer.</summary>
    public void InstallAPP(string path)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [path]); return; }
        HostRuntime.Current.Log.Log("安装APK：" + path);
        if (PlatformBridges.Plugin is not { } plugin)
        {
            LogUtils.Log("没有插件，无法安装：" + path, true);
            return;
        }
        // The SDK bridge holds the current activity; without it in the scene there is no activity to name.
        if (ThirdPartySdkManager.Instance is { } sdk) sdk.InstallApk(path);
        else plugin.CallStatic("Tool", "InstallApk", null, path);
    }

    /// <summary>After the frame: every finished package file goes; partial ones (".temp") stay for a resume.</summary>
    public IEnumerator ClearApk()
    {
        if (HotFixRoutineStep()) yield break;
        yield return WaitForUtils.WaitFrame;
        var folder = UrlConfig.APKFolderPath;
        if (!Directory.Exists(folder)) yield break;
        foreach (var file in Directory.GetFiles(folder))
        {
            if (file.Contains(DownloadItem.tempFileExt, StringComparison.Ordinal)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogUtils.LogError("删除安装包失败 " + e.Message); }
        }
    }

    public void InvokeFinishAction()
    {
        var action = updateFinishAction;
        updateFinishAction = null;
        action?.Invoke();
    }

    public void InvokeCancleAction()
    {
        var action = cancleAction;
        cancleAction = null;
        action?.Invoke();
    }

    public void InvokeWaiveForceAction()
    {
        var action = waiveForceAction;
        waiveForceAction = null;
        action?.Invoke();
    }

    /// <summary>A result as JSON for the log.</summary>
    internal static string ToJson(UpdateVersionData d)
    {
        JsonArray? files = null;
        if (d.bmbis is { } list)
        {
            files = new JsonArray();
            foreach (var b in list) files.Add(new JsonObject { ["Url"] = b.Url, ["Path"] = b.Path, ["Length"] = b.Length });
        }
        return new JsonObject
        {
            ["isMaintain"] = d.isMaintain,
            ["isHasNewVersion"] = d.isHasNewVersion,
            ["version"] = d.version,
            ["size"] = d.size,
            ["progress"] = d.progress,
            ["isInstallPakage"] = d.isInstallPakage,
            ["isForceUpdate"] = d.isForceUpdate,
            ["bmbis"] = files,
            ["notice"] = d.notice,
        }.ToJsonString(LogJson);
    }

    private static readonly JsonSerializerOptions LogJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
