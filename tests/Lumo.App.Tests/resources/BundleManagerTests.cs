/*
 * Exercises BundleManager's lookups with small bundles that each test writes into the temporary
 * folders of its own BundleScene. BundleFiles writes them under lower-case paths, the test asks
 * for them in mixed case through s.Bundles, and the result is checked along with the log and
 * ResourceBundle.OpenCount. That count is how the tests see whether a call closed the bundle it
 * opened. Where a call leaves a bundle open, or the test opens one itself, the test has to unload
 * it.
 */
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Resources;

public sealed class BundleManagerTests
{
    /// <summary>
    /// Writes a one-text bundle at the place where GetJson("Which", "CommonResources") looks:
    /// folder, then config, then the name, all in lower case. The text says which root the copy
    /// came from.
    /// </summary>
    private static void Table(string root, string text) =>
        new BundleFiles("commonresources/config/which").Text("which", text).WriteUnder(root);

    /// <summary>
    /// A downloaded copy wins whenever the local version is off, and the packaged one serves as
    /// fallback. With the local version on, a downloaded copy alone counts as nothing, so the last
    /// row gives null.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, "downloaded")]
    [InlineData(true, true, true, "packaged")]     // the local version ignores downloaded copies
    [InlineData(false, false, true, "packaged")]
    [InlineData(false, true, false, "downloaded")]
    [InlineData(true, true, false, null)]
    public void ADownloadedCopyWinsOverThePackagedOne(bool localVersion, bool downloaded, bool packaged, string? expected)
    {
        using var s = new BundleScene(localVersion: localVersion);
        if (downloaded) Table(s.DownloadedFolder, "downloaded");
        if (packaged) Table(s.PackagedFolder, "packaged");
        Assert.Equal(expected, s.Bundles.GetJson("Which", "CommonResources"));
        // GetJson closes the bundle it read, and the row without a result leaves none open either.
        Assert.Equal(0, ResourceBundle.OpenCount);
    }

    [Fact]
    public void AMixedCasePathFindsTheLowerCaseBundleAndAsset()
    {
        using var s = new BundleScene();
        new BundleFiles("uiresources/nodes/mainnode/prefab/mainnode").Text("mainnode", "layout").WriteUnder(s.PackagedFolder);
        // Both the file path and the asset name inside the bundle are matched in lower case; the
        // log line below shows the lowered path that was opened.
        var asset = s.Bundles.GetBundleFile<TextAsset>("UIResources/Nodes/MainNode/Prefab/MainNode", true);
        Assert.Equal("layout", asset?.text);
        Assert.Contains("获取bundle:" + s.PackagedFolder + "uiresources/nodes/mainnode/prefab/mainnode", s.HostLines);
        // GetBundle returns the bundle still open, so its caller owns it and must unload it.
        var bundle = s.Bundles.GetBundle("UIResources/Nodes/MAINNODE/Prefab/MainNode");
        Assert.NotNull(bundle);
        bundle!.Unload(false);
    }

    /// <summary>
    /// The built-in fallback, unlike bundle paths, keeps the letter case: "Builtin/Greeting" is
    /// found and "builtin/greeting" is not. GetBundle has no such fallback and gives null even for
    /// the path that GetBundleFile resolves.
    /// </summary>
    [Fact]
    public void WithoutABundleFileTheBuiltInResourceIsUsedByThePathAsGiven()
    {
        using var s = new BundleScene();
        BuiltinResources.Register(typeof(BundleManagerTests).Assembly);
        Assert.Equal("内置", s.Bundles.GetBundleFile<TextAsset>("Builtin/Greeting", true)?.text.Trim());
        Assert.Null(s.Bundles.GetBundleFile<TextAsset>("builtin/greeting", true));
        Assert.Null(s.Bundles.GetBundle("Builtin/Greeting"));
    }

    [Fact]
    public void TheUnloadFlagClosesTheBundleAndKeepsTheAsset()
    {
        using var s = new BundleScene();
        new BundleFiles("commonresources/icons/star").Picture("star", 4, 4, new Color32(255, 0, 0, 255)).WriteUnder(s.PackagedFolder);
        new BundleFiles("commonresources/icons/note").Text("note", "n").WriteUnder(s.PackagedFolder);
        // With true the bundle is closed before the call returns, yet the sprite and its texture
        // stay usable, because unloading leaves loaded assets alone.
        var kept = s.Bundles.GetBundleFile<Sprite>("CommonResources/Icons/star", true);
        Assert.Equal(0, ResourceBundle.OpenCount);
        Assert.True(kept);
        Assert.Equal(4, kept!.texture.width);

        // With false the bundle stays open and the count is 1. UnloadAllBundles(false) brings it
        // back to zero, so the later check covers only the failing lookups.
        var open = s.Bundles.GetBundleFile<Sprite>("CommonResources/Icons/star", false);
        Assert.True(open);
        Assert.Equal(1, ResourceBundle.OpenCount);
        ResourceBundle.UnloadAllBundles(false);

        // Missing, or of another kind: null, and the bundle is closed all the same.
        Assert.Null(s.Bundles.GetBundleFile<Sprite>("CommonResources/Icons/moon", true));
        Assert.Null(s.Bundles.GetBundleFile<Sprite>("CommonResources/Icons/note", true));
        Assert.Equal(0, ResourceBundle.OpenCount);
        // The note bundle exists but holds a text, so the mismatch is logged under the path as
        // asked for.
        Assert.Contains("资源类型不符：CommonResources/Icons/note", LogUtils.GetLogStr());
    }

    /// <summary>
    /// A file that exists but can't be read as a bundle gives the caller null plus a log line, not
    /// an exception, and does not count as open.
    /// </summary>
    [Fact]
    public void ADamagedBundleFileGivesNullAndIsLogged()
    {
        using var s = new BundleScene();
        var file = Path.Combine(s.PackagedFolder, "commonresources", "config", "broken");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "not a bundle");
        Assert.Null(s.Bundles.GetJsonData("Broken", "CommonResources"));
        Assert.Contains("无法打开bundle文件", LogUtils.GetLogStr());
        Assert.Equal(0, ResourceBundle.OpenCount);
    }

    /// <summary>
    /// A leading byte order mark is accepted, while an empty text and a table cut off midway both
    /// give null.
    /// </summary>
    [Theory]
    [InlineData("[{\"Index\":\"1\"}]", true)]
    [InlineData("\uFEFF[{\"Index\":\"1\"}]", true)]
    [InlineData("", false)]
    [InlineData("[{\"Index\":", false)]
    public void TablesParseOrGiveNull(string text, bool parses)
    {
        using var s = new BundleScene();
        // Written as raw bytes, so the mark reaches the parser as the UTF-8 bytes EF BB BF.
        new BundleFiles("commonresources/config/t").Bytes("t", System.Text.Encoding.UTF8.GetBytes(text)).WriteUnder(s.PackagedFolder);
        var data = s.Bundles.GetJsonData("T", "CommonResources");
        Assert.Equal(parses, data is not null);
        if (parses) Assert.Equal("1", data![0].TryGetString("Index"));
        // A missing table gives null as well, so callers can't tell it from an unparsable one by
        // the result.
        Assert.Null(s.Bundles.GetJsonData("Missing", "CommonResources"));
    }

    /// <summary>
    /// The clips differ in length, so the sample count tells which file was read: tap (441) exists
    /// only in the common folder, coin (882) only under the shop's own. A name found in neither
    /// gives null, and each bundle is closed after reading.
    /// </summary>
    [Fact]
    public void AudioFallsBackToTheCommonAudioFolder()
    {
        using var s = new BundleScene();
        new BundleFiles("commonresources/audio/click/tap").Sound("tap", 441).WriteUnder(s.PackagedFolder);
        new BundleFiles("uiresources/nodes/shop/audio/click/coin").Sound("coin", 882).WriteUnder(s.PackagedFolder);
        Assert.Equal(441, s.Bundles.GetAudioClip("Tap", "Click", "UIResources/Nodes/Shop")?.samples);
        Assert.Equal(882, s.Bundles.GetAudioClip("coin", "Click", "UIResources/Nodes/Shop")?.samples);
        Assert.Null(s.Bundles.GetAudioClip("bell", "Click", "UIResources/Nodes/Shop"));
        Assert.Equal(0, ResourceBundle.OpenCount);
    }

    [Fact]
    public void AsynchronousSpritesArriveLaterAndNullAtOnceWithoutABundle()
    {
        using var s = new BundleScene();
        var calls = new List<Sprite?>();
        // Without a bundle the callback runs inside the call itself, before any frame: exactly one
        // call, with null.
        s.Bundles.GetSpriteAsync("star", null, calls.Add);
        Assert.Single(calls);
        Assert.Null(calls[0]);

        var file = new BundleFiles("commonresources/sprite/icons").Picture("star", 4, 4, new Color32(0, 255, 0, 255)).WriteUnder(s.PackagedFolder);
        var bundle = ResourceBundle.LoadFromFile(file);
        calls.Clear();
        // The name is matched without regard to case, and a missing sprite still answers, with
        // null. The checks below don't depend on which load finishes first.
        s.Bundles.GetSpriteAsync("STAR", bundle, calls.Add);
        s.Bundles.GetSpriteAsync("moon", bundle, calls.Add);
        // The loads run on workers: frames go on until both answered, however long a busy machine makes them wait.
        Assert.True(SpinWait.SpinUntil(() => { s.Host.Step(); return calls.Count == 2; }, Lumo.Fixtures.NetWaits.WorkerLimit));
        Assert.Contains(calls, c => c is not null && c.name == "star");
        Assert.Contains(calls, c => c is null);
        // The asynchronous load leaves the bundle open, so the test that loaded it unloads it, and
        // only after both answers are in.
        bundle!.Unload(false);
    }

    [Fact]
    public void StoppingTheManagerStopsAnAsynchronousLoadWithoutACall()
    {
        using var s = new BundleScene();
        var file = new BundleFiles("commonresources/sprite/icons").Picture("star", 4, 4, new Color32(0, 255, 0, 255)).WriteUnder(s.PackagedFolder);
        var bundle = ResourceBundle.LoadFromFile(file);
        var called = false;
        s.Bundles.GetSpriteAsync("star", bundle, _ => called = true);
        // Deactivating the manager's object ends its running load, so the callback is never
        // called, not even with null. Code waiting on it must not count on an answer once the
        // manager is switched off.
        s.Bundles.gameObject.SetActive(false);
        // Frames must pass here, since a load that was still running could only answer during one.
        s.Host.StepFrames(30);
        Assert.False(called);
        bundle!.Unload(false);
    }

    /// <summary>
    /// Frames are matched by the part before the underscore, ignoring case, and sorted by number,
    /// so walk_10 follows walk_2. Names without a readable number (walk_x, walk) come first in
    /// their given order. Another prefix (run_1, walker_3) or a second underscore (walk_2_3) leaves
    /// a sprite out.
    /// </summary>
    [Fact]
    public void AnimationFramesAreOrderedByTheirNumber()
    {
        using var s = new BundleScene();
        var t = new Texture2D(2, 2);
        Sprite Make(string name) => new(t, new Rect(0, 0, 2, 2), default, 100, default, name);
        var sprites = new[] { Make("walk_10"), Make("run_1"), Make("walk_2"), Make("walk_1"), Make("walk_x"), Make("walk"), Make("walker_3"), Make("walk_2_3") };
        var frames = s.Bundles.GetAnimationSprites("WALK", sprites);
        Assert.Equal(["walk_x", "walk", "walk_1", "walk_2", "walk_10"], frames.Select(f => f.name));
        // The returned list is the very object kept in sps, so changing one changes the other.
        Assert.Same(frames, s.Bundles.sps);
        Assert.Empty(s.Bundles.GetAnimationSprites("fly", sprites));
    }

    [Fact]
    public void SpritesOfAnOpenBundle()
    {
        using var s = new BundleScene();
        var file = new BundleFiles("commonresources/sprite/icons").Picture("a", 2, 2, default).Picture("b", 2, 2, default).WriteUnder(s.PackagedFolder);
        Assert.Null(s.Bundles.GetSprites(null, true));
        Assert.Null(s.Bundles.GetSprite("a", null));
        // Opens commonresources/sprite/icons and leaves it open for the lookups that follow.
        var bundle = s.Bundles.GetSpriteBundlePath("Icons", "CommonResources");
        Assert.NotNull(bundle);
        Assert.Equal("a", s.Bundles.GetSprite("A", bundle)?.name);
        Assert.Equal(2, s.Bundles.GetTexutre("B", bundle)?.width);
        // The true flag unloads the bundle once its sprites are read, so this has to be the last
        // use of it.
        Assert.Equal(["a", "b"], s.Bundles.GetSprites(bundle, true)!.Select(x => x.name).Order());
        Assert.True(bundle!.IsUnloaded);
        Assert.NotNull(file);
    }

    /// <summary>
    /// Copies take the last part of the requested path as their name, in the caller's letter case,
    /// although the bundles store lower-case names. The plain GetPrefab reads folder/name, while
    /// the typed one and GetPanel add a Prefab folder.
    /// </summary>
    [Fact]
    public void LayoutCopiesAreNamedAsAsked()
    {
        using var s = new BundleScene();
        const string xml = "<Object name=\"Root\"><CanvasGroup/><Object name=\"Child\"/></Object>";
        new BundleFiles("framework/tips/alerttip").Layout("alerttip", xml).WriteUnder(s.PackagedFolder);
        new BundleFiles("uiresources/nodes/shopnode/prefab/shopnode").Layout("shopnode", xml).WriteUnder(s.PackagedFolder);

        var tip = s.Bundles.GetPrefab("AlertTip", "Framework/Tips");
        Assert.Equal("AlertTip", tip?.name);
        Assert.NotNull(tip!.transform.Find("Child"));
        Assert.Equal("ShopNode", s.Bundles.GetGameObjectByUI("UIResources/Nodes/ShopNode/Prefab/ShopNode")?.name);
        Assert.Equal("ShopNode", s.Bundles.GetPrefab<CanvasGroup>("ShopNode", "UIResources/Nodes/ShopNode")?.name);

        // A copy without the asked component is not left in the scene.
        var before = s.Host.Scene.Roots.Count;
        // The layout has a CanvasGroup but neither Main nor Panel, so a copy can be made but not
        // returned. An unchanged root count shows that it was removed again.
        Assert.Null(s.Bundles.GetPrefab<Main>("ShopNode", "UIResources/Nodes/ShopNode"));
        Assert.Null(s.Bundles.GetPanel("ShopNode", "UIResources/Nodes"));
        Assert.Equal(before, s.Host.Scene.Roots.Count);
        Assert.Contains("预制体 UIResources/Nodes/ShopNode/Prefab/ShopNode 上没有组件 Panel", LogUtils.GetLogStr());
        Assert.Null(s.Bundles.GetPrefab("Missing", "Framework/Tips"));
        Assert.Equal(0, ResourceBundle.OpenCount);
    }

    /// <summary>
    /// Repeated reads give the same manager until its object is destroyed; the next read then
    /// builds a new one. A reference held across a destroy therefore points to a dead manager.
    /// </summary>
    [Fact]
    public void TheInstanceLivesOnItsOwnObjectAndIsRemadeAfterDestroy()
    {
        using var s = new BundleScene();
        var first = BundleManager.Instance;
        Assert.Equal("BundleManager", first.gameObject.name);
        Assert.Same(first, BundleManager.Instance);
        HostObject.DestroyImmediate(first.gameObject);
        Assert.NotSame(first, BundleManager.Instance);
    }

    [Fact]
    public void AScriptOverrideTakesOverABundleMethodByNameAndArgumentCount()
    {
        using var s = new BundleScene();
        Table(s.PackagedFolder, "compiled");
        // The package is this host's: it goes with the scene.
        ScriptDomain.Current = new ScriptDomain();
        // The override applies to GetJson with two arguments, and args[0] is the first of them,
        // hence "script:Which". The table on disk says "compiled", so the result shows which body
        // ran.
        ScriptDomain.Current.Add(new ScriptClass("VorpHotFix.BundleManagerHotFix").Method("GetJson", 2, (_, args) => "script:" + args![0]));
        Assert.Equal("script:Which", s.Bundles.GetJson("Which", "CommonResources"));
        // A method the script class leaves out runs its compiled body.
        Assert.Equal("compiled", s.Bundles.GetBundleFile<TextAsset>("CommonResources/Config/Which", true)?.text);
    }
}
