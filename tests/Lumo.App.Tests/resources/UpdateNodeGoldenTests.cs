/*
 * Renders the update nodes over the boot page and compares the picture with a stored image. The
 * order matters: the main page opens first, then the node on top, then half a second is stepped so
 * the picture is taken after the opening frames.
 */
using Lumo.App.Resources;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.App.Tests.Resources;

/// <summary>The update notice and the progress node drawn over the boot page, against committed goldens.</summary>
public sealed class UpdateNodeGoldenTests : IDisposable
{
    private readonly ScreenScene scene = new(render: true);

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// A share of 0.001 lets about 1,000 of 1,000,000 pixels differ by more than the tolerance
    /// before the match fails.
    /// </summary>
    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.001);

    [Fact]
    public void AnOptionalPackageUpdate()
    {
        // This text belongs to the page behind the notice, so it is part of the compared picture.
        scene.OpenMainPage().tipText!.text = "版本校验中......";
        UpdateNoticeNode.OpenNode(new UpdateVersionData
        {
            isHasNewVersion = true,
            isInstallPakage = true,
            version = "1.3.0",
            size = "35.8",
            notice = "1.3.0 版本更新内容：\n1. 新增睡眠报告\n2. 冥想播放更流畅\n3. 修复了一些已知问题",
        }, null, null);
        scene.StepSeconds(0.5);

        Match(scene.Picture(), "update-notice");
    }

    [Fact]
    public void TheMaintenanceNotice()
    {
        scene.OpenMainPage().tipText!.text = "服务器状态检查中......";
        UpdateNoticeNode.OpenNode(new UpdateVersionData { isMaintain = true, notice = "柚宝正在停机维护，预计 10:00 恢复。\n给您带来不便，敬请谅解。" }, null, null);
        scene.StepSeconds(0.5);

        Match(scene.Picture(), "maintenance-notice");
    }

    [Fact]
    public void TheProgressOfABundleUpdate()
    {
        scene.OpenMainPage();
        var node = NodeManager.OpenNode<UpdateVersionNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.5);
        // No frame is stepped after this call, so the progress must be on the node as soon as it
        // returns.
        node.RefreshUpdateProgress(new UpdateVersionData { progress = 0.45f });

        Match(scene.Picture(), "update-progress");
    }
}
