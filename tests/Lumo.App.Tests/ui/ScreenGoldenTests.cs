/*
 * Draws three framework screens in a rendering scene and compares each picture with a stored
 * golden. Every test gets its own scene, brings a screen to a fixed state and passes the PNG to
 * Match, which holds the shared tolerances.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>The framework screens as drawn headless from their bundles, against committed goldens.</summary>
public sealed class ScreenGoldenTests : IDisposable
{
    private readonly ScreenScene scene = new(render: true);

    public void Dispose() => scene.Dispose();

    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.001);

    [Fact]
    public void TheBootPage()
    {
        scene.OpenMainPage().tipText!.text = "版本校验中......";

        Match(scene.Picture(), "boot-page");
    }

    [Fact]
    public void AChooseTipOverTheHomeNode()
    {
        scene.OpenMainPage();
        NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath);
        // Lets pending transfers land before each frame, so the picture does not depend on worker
        // timing.
        scene.StepSecondsSettled(0.5);
        TipManager.Instance.OpenTip(TipType.ChooseTip, "确定要退出登录吗？", 0, null, null, "200000010", "200000012");

        Match(scene.Picture(), "choose-tip-over-node");
    }

    [Fact]
    public void TheLoadingOverlay()
    {
        scene.OpenMainPage().tipText!.text = "自动登录中....";
        LoadingManager.Instance.Open(1, 0);
        // A quarter second is 16 frames of 1/64 s, and Picture steps one more before capturing.
        scene.StepSeconds(0.25);

        Match(scene.Picture(), "loading-overlay");
    }
}
