/*
 * Shows an update's progress from the reports UpdateVersionManager sends through downLoadAction.
 * The manager opens this node before it starts the download; Init subscribes, and each report
 * redraws bar, percentage and text.
 */
using System.Globalization;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Resources;

/// <summary>The download progress of an update: a bar, the percentage and what is being done.</summary>
public sealed class UpdateVersionNode : Node
{
    public const string ApkDescribe = "柚宝正在升级中请等待....";
    public const string BundleDescribe = "柚宝正在更新资源中请等待....";
    public const string ApkFinished = "升级完成";
    public const string BundleFinished = "更新完毕";

    public Text? describeTxt;
    public Text? progressTxt;
    public Image? downLoadingProgress;
    public SceneObject? btnFinish;

    public override void Init()
    {
        if (HotFix()) return;
        // While this layer is on top it swallows the back key, so the key can't close it.
        isRespondPhysicalReturn = false;
        base.Init();
        UpdateVersionManager.Instance.downLoadAction = RefreshUpdateProgress;
        if (btnFinish) PyxoEventListener.Get(btnFinish)!.onClick = _ => Close();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (btnFinish) btnFinish!.SetActive(false);
    }

    public void RefreshUpdateProgress(UpdateVersionData data)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [data]); return; }
        // The manager still holds this delegate after the node is destroyed, so a late report must
        // end here.
        if (!this) return;
        var p = data.progress;
        if (progressTxt) progressTxt!.text = string.Format(CultureInfo.InvariantCulture, "{0:F0}%", p * 100);
        if (describeTxt) describeTxt!.text = data.isInstallPakage ? ApkDescribe : BundleDescribe;
        if (downLoadingProgress) downLoadingProgress!.fillAmount = p;
        // Tests the raw value, not the rounded text: 0.996 already shows 100% but keeps the
        // in-progress wording.
        if (p >= 1 && describeTxt) describeTxt!.text = data.isInstallPakage ? ApkFinished : BundleFinished;
    }
}
