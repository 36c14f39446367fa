using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Resources;

// The app-package check: the version the server announces against the installed one.
public sealed partial class UpdateVersionManager
{
    public const long BytesPerMegabyte = 1_048_576;

    /// <summary>
    /// Asks the server for the newest package. Under a store review the first pass only finds out
    /// whether this is the review build (its version differs from the published one) and asks again.
    /// </summary>
    public void CheckNewPutawayVersion(Action<UpdateVersionData> callback, bool isFirst)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [callback, isFirst]); return; }
        MessageProcessor.Instance.RequestAppInfo(
            answer => OnAppInfo(answer, callback, isFirst),
            () => OnAppInfoFailed(callback, isFirst, "请求失败"));
    }

    private void OnAppInfo(RequestAppInfo_S2C answer, Action<UpdateVersionData> callback, bool isFirst)
    {
        var installed = MiscUtils.GetBigVersion();
        if (!IsVersion(answer.Version) || !IsVersion(installed))
        {
            OnAppInfoFailed(callback, isFirst, "无法比较的版本号 " + answer.Version + " / " + installed);
            return;
        }
        var compare = MiscUtils.CheckVersion(installed, answer.Version);
        bool isNew;
        if (NetWorkConfigUtils.serverStatusData.isExamineRuning && isFirst)
        {
            if (compare != 0)
            {
                NetWorkConfigUtils.IsExamine = true;
                CheckNewPutawayVersion(callback, false);
                return;
            }
            isNew = false;
        }
        else isNew = compare < 0;

        var data = new UpdateVersionData
        {
            isHasNewVersion = isNew,
            isForceUpdate = answer.ForceUpdate,
            isInstallPakage = true,
            size = answer.Size,
            notice = isNew ? answer.UpdateInfo : "",
            version = answer.Version,
        };
        if (isNew)
        {
            var name = PackageName();
            data.bmbis = [new BundleInfo(NetWorkConfigUtils.APKDownloadUrl + answer.Version + "/" + name, UrlConfig.APKFolderPath + name, SizeToLength(answer.Size))];
        }
        callback(data);
    }

    /// <summary>
    /// A test channel treats a failed check as nothing new; elsewhere the start-up must not wait for
    /// ever, so the user is offered the same check again.
    /// </summary>
    private void OnAppInfoFailed(Action<UpdateVersionData> callback, bool isFirst, string why)
    {
        LogUtils.Log("检查安装包版本失败：" + why, true);
        if (RuntimeTool.IsTestChannel())
        {
            callback(new UpdateVersionData { isInstallPakage = true });
            return;
        }
        TipManager.Instance.OpenTip(TipType.AlertTip, FailedText, 0, () => CheckNewPutawayVersion(callback, isFirst), null,
            LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
    }

    /// <summary>"lumo_" + channel + ".apk", in lower case.</summary>
    public static string PackageName() => ("lumo_" + MiscUtils.GetChannel() + ".apk").ToLowerInvariant();

    /// <summary>The whole megabytes of a size text in bytes ("12.7" gives 12 × 1,048,576); 0 for a text that is no number.</summary>
    public static long SizeToLength(string? size)
    {
        if (!decimal.TryParse(size, NumberStyles.Float, CultureInfo.InvariantCulture, out var mb) || mb < 0) return 0;
        var whole = decimal.Truncate(mb);
        return whole > long.MaxValue / BytesPerMegabyte ? 0 : (long)whole * BytesPerMegabyte;
    }

    /// <summary>Exactly three dot-separated non-negative integers, as the comparison needs.</summary>
    public static bool IsVersion(string? version)
    {
        if (string.IsNullOrEmpty(version)) return false;
        var parts = version.Split('.');
        return parts.Length == 3 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit)
            && int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _));
    }
}
