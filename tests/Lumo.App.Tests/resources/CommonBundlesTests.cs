/*
 * Runs LoadNecessaryBundle on the real built bundles and checks what it opens, what those bundles
 * contain and that they can be drawn. The load fills static fields on BundleManager, which the
 * tests read directly, so it has to run before any of them is used. Calling it again swaps each
 * bundle for a newly opened one and unloads the old, while assets already taken live on.
 */
using System.Numerics;
using Lumo.App.Resources;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Resources;

/// <summary>The start-up load against the app's own built bundles (the test output's packaged folder).</summary>
public sealed class CommonBundlesTests
{
    /// <summary>
    /// Reads the static fields anew on each call, so an array taken before a reload still holds the
    /// old bundles. The order matches the list of names in the first test and must change together
    /// with it.
    /// </summary>
    private static ResourceBundle?[] Fields() =>
    [
        BundleManager.commonBasicAb, BundleManager.commonButtonAb, BundleManager.commonCustomAb, BundleManager.commonModelAb,
        BundleManager.commonHeadAb, BundleManager.guardianSystemAb, BundleManager.fontHarmonyOS_Sans_SC_Regular,
        BundleManager.backBlur, BundleManager.imageColorChangeAb, BundleManager.imageColorChangeVAb, BundleManager.imageOutlineAb,
    ];

    [Fact]
    public void TheStartUpLoadOpensElevenBundlesOnceAndAgainOnReload()
    {
        using var s = new BundleScene(builtBundles: true);
        s.Bundles.LoadNecessaryBundle();
        var first = Fields();
        Assert.All(first, b => Assert.True(b is { IsUnloaded: false }));
        Assert.Equal(11, ResourceBundle.OpenCount);
        // The badge sprites are not part of the start-up load, so their field stays null.
        Assert.Null(BundleManager.commonBadgeSpriteAb);
        Assert.Equal(
            ["commonresources/sprite/basic", "commonresources/sprite/button", "commonresources/sprite/custom", "commonresources/sprite/model",
             "commonresources/sprite/heads", "commonresources/sprite/guardiansystem", "commonresources/font/harmonyos_sans_sc_regular",
             "commonresources/shader/backblur", "commonresources/shader/imagecolorchange", "commonresources/shader/imagecolorchangev",
             "commonresources/shader/imageoutline"],
            first.Select(b => b!.name));

        // Taken from the first set of bundles on purpose, to be checked after the reload has
        // unloaded them.
        var avatar = s.Bundles.GetSprite("common_avtar_Lumo", BundleManager.commonCustomAb);
        s.Bundles.LoadNecessaryBundle();
        // Still 11 and not 22: the reload closes the earlier bundles as it opens their successors.
        Assert.Equal(11, ResourceBundle.OpenCount);
        Assert.All(first, b => Assert.True(b!.IsUnloaded));
        Assert.All(Fields(), b => Assert.True(b is { IsUnloaded: false }));
        Assert.True(avatar);   // assets taken from the replaced bundle stay usable

        // The bundles are ready as soon as the call returns, but its routine finishes only when a
        // frame runs.
        Assert.False(s.Bundles.abRoutine!.IsFinished);
        s.Host.Step();
        Assert.True(s.Bundles.abRoutine.IsFinished);
    }

    [Fact]
    public void TheCommonBundlesHoldWhatTheAppReads()
    {
        using var s = new BundleScene(builtBundles: true);
        s.Bundles.LoadNecessaryBundle();
        foreach (var name in new[] { "common_Normal", "common_avtar_Lumo", "common_sex_-1", "common_sex_0", "common_sex_1", "common_share_thumb" })
            Assert.True(s.Bundles.GetSprite(name, BundleManager.commonCustomAb), name);
        Assert.True(s.Bundles.GetSprite("common_share_thumb", BundleManager.commonCustomAb)!.texture.width >= 150);
        // Heads are named by plain numbers from 1 to 63 without a gap; 64 must be absent, so
        // adding a head means changing both checks.
        for (var n = 1; n <= 63; n++) Assert.True(s.Bundles.GetSprite(n.ToString(), BundleManager.commonHeadAb), n.ToString());
        Assert.Null(s.Bundles.GetSprite("64", BundleManager.commonHeadAb));
        foreach (var b in new[] { BundleManager.commonBasicAb, BundleManager.commonButtonAb, BundleManager.commonModelAb, BundleManager.guardianSystemAb })
            Assert.NotEmpty(b!.LoadAllAssets<Sprite>());

        // The bundle and asset keep the harmonyos name, but the font inside reports another
        // family, so code must look it up by asset name and not by family.
        var font = BundleManager.fontHarmonyOS_Sans_SC_Regular!.LoadAsset<Font>("harmonyos_sans_sc_regular");
        Assert.Equal("Noto Sans CJK SC", font?.familyName);
        Assert.True(font!.HasCharacter('柚'));

        Assert.Equal(12f, BundleManager.backBlur!.LoadAsset<Material>("backblur")!.GetFloat("_Radius"));
        Assert.Equal(2f, BundleManager.imageOutlineAb!.LoadAsset<Material>("imageoutline")!.GetFloat("_OutlineWidth"));
        // Both colour-change materials must carry _ColorA and _ColorB and name their own shader,
        // which here equals the asset name.
        foreach (var (bundle, shader) in new[] { (BundleManager.imageColorChangeAb, "imagecolorchange"), (BundleManager.imageColorChangeVAb, "imagecolorchangev") })
        {
            var m = bundle!.LoadAsset<Material>(shader)!;
            Assert.Equal(shader, m.shader);
            Assert.True(m.Parameters.ContainsKey("_ColorA") && m.Parameters.ContainsKey("_ColorB"));
        }
    }

    /// <summary>
    /// Covers the path from bundle to pixels: a sprite and a font asset are put on a bare canvas
    /// without any app screen, so a difference points to the bundles or the drawing.
    /// </summary>
    [Fact]
    public void AHeadlessStartDrawsASpriteFromCustomAndATextInTheAppFont()
    {
        using var s = new BundleScene(builtBundles: true);
        s.Bundles.LoadNecessaryBundle();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var image = SceneRects.Place(canvas.transform, "Avatar", 206, 560, 128, 128).gameObject.AddComponent<Image>();
        image.sprite = s.Bundles.GetSprite("common_avtar_Lumo", BundleManager.commonCustomAb);
        var text = SceneRects.Place(canvas.transform, "Name", 120, 440, 300, 80).gameObject.AddComponent<Text>();
        text.font = BundleManager.fontHarmonyOS_Sans_SC_Regular!.LoadAsset<Font>("harmonyos_sans_sc_regular")!;
        text.fontSize = 56;
        text.color = new Color(0.2f, 0.2f, 0.25f, 1);
        text.alignment = TextAnchor.MiddleCenter;
        text.text = "柚宝同学";
        // One frame has to run before the capture, so that the new objects are laid out and drawn.
        s.Host.Step();
        var png = ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG();
        // Up to 1% of the pixels may differ by more than the tolerance of 8.
        GoldenImage.AssertMatches(png, "common-bundles-start", tolerance: 8, maxDifferingShare: 0.01);
    }

}
