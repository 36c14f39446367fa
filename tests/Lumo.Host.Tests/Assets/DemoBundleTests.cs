/*
 * Exercises the runtime side of bundles, using the packaged demo output and not freshly built
 * files. Bundles are opened by path, assets are taken from them by name and type, and layouts are
 * instantiated into object trees whose values and references are checked. Open bundles are
 * registered with the host, so the count of open ones and the effects of unloading can be observed
 * across calls. Asynchronous loads run on workers and are taken in by a host frame, so those tests
 * wait for the workers and then step. Messages logged by the host are collected in a list, which
 * lets tests tell a quiet null from a reported failure.
 */
using System.Numerics;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Assets;

/// <summary>The demo bundles as the build made them: loading, copying, unloading.</summary>
public sealed class DemoBundleTests : IDisposable
{
    private const string LayoutBundle = "uiresources/nodes/demonode/prefab/demonode";
    private const string SpriteBundle = "uiresources/nodes/demonode/sprite";
    private readonly HeadlessHost host = new();
    private readonly List<string> log = new();

    public DemoBundleTests()
    {
        TestComponents.Register();
        // Set in the constructor so it catches what every test logs; lines start with the type,
        // which the damaged-file test relies on when it counts those beginning with 'Error:'.
        host.Runtime.Log.Sink = (type, message) => log.Add($"{type}: {message}");
    }

    public void Dispose() => host.Dispose();

    /// <summary>Waits (without stepping the clock) until the workers have handed over their results, then runs one frame.</summary>
    private void NextFrameAfterTheWorkers()
    {
        // WorkInFlight reaching zero means the results are queued, not yet applied; the step that
        // follows applies them. The wait has a limit, so a stuck worker fails the test and does
        // not hang it.
        Assert.True(SpinWait.SpinUntil(() => host.Runtime.WorkInFlight == 0, NetWaits.WorkerLimit));
        host.Step();
    }

    /// <summary>
    /// Turns the null of a missing or unreadable bundle into an exception naming it, so tests do
    /// not fail later on a null.
    /// </summary>
    private static ResourceBundle Open(string name) =>
        ResourceBundle.LoadFromFile(AssetPaths.Bundle(name)) ?? throw new InvalidOperationException($"{name} was not built");

    /// <summary>The usual screen load: sprite bundle and common bundles open, layout taken and its bundle closed.</summary>
    private (ResourceBundle sprites, LayoutAsset layout) LoadDemo()
    {
        // The bundles the layout draws its sprites, sound, table, font and animations from are
        // opened before the layout itself; the ignored return values do not matter, as the host
        // keeps them registered as open.
        var sprites = Open(SpriteBundle);
        Open("commonresources/audio/sound/click");
        Open("commonresources/config/textconfig");
        Open("commonresources/font/harmonyos_sans_sc_regular");
        Open("commonresources/animation/toprefreshanim/0");
        Open("commonresources/animation/toprefreshanim/1");
        Open("commonresources/animation/toprefreshanim/toprefreshanim");
        var bundle = Open(LayoutBundle);
        var layout = bundle.LoadAsset<LayoutAsset>("DemoNode")!;
        // Closes the bundle but keeps the layout object, which stays usable for instantiating.
        bundle.Unload(false);
        return (sprites, layout);
    }

    /// <summary>
    /// Walks one copy and checks each kind of saved value: transforms, references to objects and
    /// assets, numbers, enums, colours, lists and nested objects.
    /// </summary>
    [Fact]
    public void CopiesOfTheDemoLayoutHaveTheirValuesAndPointIntoThemselves()
    {
        var (_, layout) = LoadDemo();
        var copy = layout.Instantiate();

        Assert.Equal("DemoNode(Clone)", copy.name);
        var card = copy.transform.Find("Body/Card")!;
        Assert.Equal(new Vector2(400, 240), card.sizeDelta);
        Assert.Equal(5f, card.localEulerAngles.Z, 3);
        var header = copy.transform.Find("Header")!;
        Assert.Equal(new Vector2(0, 1), header.anchorMin);
        Assert.Equal(new Vector2(1, 1), header.anchorMax);
        Assert.Equal(new Vector2(0.5f, 1), header.pivot);

        var demo = card.gameObject.GetComponent<DemoCard>()!;
        // The reference must lead to the icon inside this copy, not to an object of the layout or
        // of another copy.
        Assert.Same(copy.transform.Find("Header/Icon")!.gameObject, demo.target);
        Assert.Equal("icon", demo.icon!.name);
        Assert.Equal(new Vector4(3, 3, 3, 3), demo.Panel!.border);
        Assert.Equal(("Hello", 3, CardStyle.Rounded), (demo.label, demo.count, demo.style));
        Assert.Equal("Two\nlines", demo.caption);
        Assert.Equal(new Color(0x33 / 255f, 0x66 / 255f, 0xCC / 255f, 1f), demo.tint);
        Assert.Equal(["a", "b", "c"], demo.tags);
        Assert.Equal(new Vector2(4, -2), demo.offset);
        Assert.Equal((8, 8, 4, 4), (demo.padding.left, demo.padding.right, demo.padding.top, demo.padding.bottom));
        // A list of references is redirected into the copy too, entry by entry and in order,
        // including one to the inactive Hidden object.
        Assert.Equal([copy.transform.Find("Header/Title")!, copy.transform.Find("Body/Hidden")!], demo.links);
        Assert.Contains("200000010", demo.table!.text);
        Assert.Equal(1, copy.GetComponent<Canvas>()!.sortingOrder);
        var image = copy.transform.Find("Header/Icon")!.gameObject.GetComponent<Image>()!;
        Assert.Equal(("panel", Image.Type.Sliced, false), (image.sprite!.name, image.type, image.raycastTarget));
        Assert.Equal(0xCC / 255f, image.color.a, 4);
        var title = copy.transform.Find("Header/Title")!.gameObject.GetComponent<Text>()!;
        Assert.Equal(("演示 Demo", 32, TextAnchor.MiddleCenter), (title.text, title.fontSize, title.alignment));
        Assert.Equal("Noto Sans CJK SC", title.font.familyName);
        Assert.NotNull(copy.transform.Find("Header/Spinner")!.gameObject.GetComponent<Animator>()!.controller);
        Assert.False(copy.transform.Find("Body/Hidden")!.gameObject.activeSelf);
        // References that cannot be resolved or values that cannot be set would be expected to
        // leave a line here; a good load leaves none.
        Assert.Empty(log);
    }

    /// <summary>
    /// The probe component records what it could see at the moment Created ran, so the checks prove
    /// the order of steps and not just the final state.
    /// </summary>
    [Fact]
    public void ValuesAreSetBeforeCreatedRunsAndEnabledFollowsOnlyOnActiveEnabledOnes()
    {
        var (_, layout) = LoadDemo();
        var copy = layout.Instantiate();
        var probe = copy.transform.Find("Body/Card")!.gameObject.GetComponent<CreatedProbe>()!;
        Assert.True(probe.CreatedRan);
        // The probe saw the label of the card beside it, so values are set on the components of
        // the copy before Created runs on any of these.
        Assert.Equal("Hello", probe.SeenCardLabel);
        Assert.Equal("Icon", probe.SeenTargetName);
        Assert.True(probe.SeenClip);
        Assert.True(probe.EnabledRan);

        // This probe is disabled and sits on an inactive object: Created still runs, but Enabled
        // does not.
        var hidden = copy.transform.Find("Body/Hidden")!.gameObject.GetComponent<CreatedProbe>()!;
        Assert.True(hidden.CreatedRan);
        Assert.False(hidden.enabled);
        Assert.False(hidden.EnabledRan);
    }

    [Fact]
    public void TwoCopiesAreIndependent()
    {
        var (_, layout) = LoadDemo();
        var a = layout.Instantiate();
        var b = layout.Instantiate();
        var cardA = a.transform.Find("Body/Card")!.gameObject.GetComponent<DemoCard>()!;
        var cardB = b.transform.Find("Body/Card")!.gameObject.GetComponent<DemoCard>()!;

        // Changes a list, a nested object, a string and a transform in the first copy; the list
        // and nested object are the ones a shallow copy would share with the second.
        cardA.tags.Add("d");
        cardA.padding.left = 99;
        cardA.label = "changed";
        a.transform.Find("Header")!.sizeDelta = new Vector2(5, 5);

        Assert.Equal(["a", "b", "c"], cardB.tags);
        Assert.Equal(8, cardB.padding.left);
        Assert.Equal("Hello", cardB.label);
        Assert.Equal(new Vector2(0, 120), b.transform.Find("Header")!.sizeDelta);
        Assert.Same(b.transform.Find("Header/Icon")!.gameObject, cardB.target);
        Assert.Same(cardA.icon, cardB.icon); // assets are shared, objects are not
    }

    [Fact]
    public void UnloadingKeepingAssetsLeavesCopiesIntactWhileUnloadingWithAssetsDestroysThem()
    {
        var (sprites, layout) = LoadDemo();
        var copy = layout.Instantiate();
        var card = copy.transform.Find("Body/Card")!.gameObject.GetComponent<DemoCard>()!;
        var icon = card.icon!;

        // Closes the open bundles without destroying what was loaded from them, so the copy's
        // sprite and its texture must stay usable.
        ResourceBundle.UnloadAllBundles(false);
        Assert.Equal(0, ResourceBundle.OpenCount);
        Assert.True(icon);
        Assert.Equal(16, icon.texture.width);
        // A new copy works with no bundle open and gets the same sprite object, because the layout
        // still holds its assets.
        var second = layout.Instantiate();
        Assert.Same(icon, second.transform.Find("Body/Card")!.gameObject.GetComponent<DemoCard>()!.icon);

        // Opening the file again starts with no memory of the earlier opening, so the same name
        // gives a new object.
        var reopened = Open(SpriteBundle);
        var fresh = reopened.LoadAsset<Sprite>("icon")!;
        Assert.NotSame(icon, fresh);
        // Unloading with assets reaches the sprite and also the texture behind it, but only those
        // loaded through this opening.
        reopened.Unload(true);
        Assert.True(fresh.IsDestroyed);
        Assert.True(fresh.texture.IsDestroyed);
        Assert.False(fresh); // a destroyed asset tests as null
        Assert.True(icon); // loaded from the earlier opening, not destroyed by this one
        Assert.NotNull(sprites);
    }

    [Fact]
    public void UnloadingTheLayoutsBundleWithAssetsDestroysTheLayout()
    {
        var bundle = Open(LayoutBundle);
        var layout = bundle.LoadAsset<LayoutAsset>("demonode")!;
        bundle.Unload(true);
        // A destroyed asset converts to false although the C# reference is not null, so the next
        // call can still be made and throws.
        Assert.False(layout);
        Assert.Throws<InvalidOperationException>(() => layout.Instantiate());
    }

    /// <summary>
    /// Absence is an ordinary answer here: a missing file, an empty path, an unknown name or a
    /// wrong type gives null silently. A damaged file, by contrast, gives null and logs an error.
    /// </summary>
    [Fact]
    public void MissingBundlesAndAssetsGiveNullWithoutALogLine()
    {
        Assert.Null(ResourceBundle.LoadFromFile(AssetPaths.Bundle("uiresources/nodes/nosuchnode/prefab/nosuchnode")));
        Assert.Null(ResourceBundle.LoadFromFile(""));
        var bundle = Open(SpriteBundle);
        Assert.Null(bundle.LoadAsset<Sprite>("nosuchsprite"));
        Assert.Null(bundle.LoadAsset<LayoutAsset>("icon")); // right name, other kind
        bundle.Unload(false);
        // The name exists in the file, but a closed bundle no longer loads anything.
        Assert.Null(bundle.LoadAsset<Sprite>("icon"));
        Assert.Empty(log);
    }

    [Fact]
    public void SpritesLoadByNameInAnyCaseOrByTextureNameAndShareTheirTexture()
    {
        var bundle = Open(SpriteBundle);
        // The names differ only in case and must give the same object, so the lookup may not
        // create one per spelling.
        Assert.Same(bundle.LoadAsset<Sprite>("ICON"), bundle.LoadAsset<Sprite>("icon"));
        var green = bundle.LoadAsset<Sprite>("atlas_green")!;
        var blue = bundle.LoadAsset<Sprite>("atlas_blue")!;
        Assert.Same(green.texture, blue.texture);
        // The two atlas sprites are neighbouring 16x16 cells of one texture, and blue starts 16
        // pixels from the left.
        Assert.Equal(new Rect(16, 0, 16, 16), blue.rect);
        Assert.Equal(Vector2.Zero, blue.pivot);
        Assert.Same(blue, bundle.LoadAsset<Sprite>("atlas")); // by texture name: the first of its sprites by name
        Assert.Same(green.texture, bundle.LoadAsset<Texture2D>("atlas"));

        var all = bundle.LoadAllAssets<Sprite>();
        Assert.Equal(["atlas_blue", "atlas_green", "icon", "panel"], all.Select(s => s.name).Order(StringComparer.Ordinal));
        // Names are listed once and in order: 'icon' is both a texture and a sprite but appears a
        // single time, while 'atlas' is the name of a texture only.
        Assert.Equal(["atlas", "atlas_blue", "atlas_green", "icon", "panel"], bundle.GetAllAssetNames());
    }

    [Fact]
    public void TexturesKeepTheBottomRowFirst()
    {
        var icon = Open(SpriteBundle).LoadAsset<Texture2D>("icon")!;
        // The picture has a green pixel at its lower-left corner and a white one at its upper left.
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)icon.GetPixel(0, 0));
        // Row 15 is the top of this 16-pixel picture; if rows were stored top first, the two
        // colours would be swapped.
        Assert.Equal(new Color32(255, 255, 255, 255), (Color32)icon.GetPixel(0, 15));
    }

    [Fact]
    public void OtherAssetKindsLoadFromTheirBundles()
    {
        var font = Open("commonresources/font/harmonyos_sans_sc_regular").LoadAsset<Font>("harmonyos_sans_sc_regular")!;
        Assert.Equal("Noto Sans CJK SC", font.familyName);
        Assert.EndsWith("NotoSansCJK-Regular.ttc", font.fallbackFile);
        var material = Open("commonresources/shader/imageoutline").LoadAsset<Material>("imageoutline")!;
        Assert.Equal("imageoutline", material.shader);
        Assert.Equal(2f, material.GetFloat("_OutlineWidth"));
        // The second argument is the fallback for a missing property; it differs from white, so
        // the result must come from the material.
        Assert.Equal(Color.white, material.GetColor("_OutlineColor", Color.clear));
        var clip = Open("commonresources/audio/sound/click").LoadAsset<AudioClip>("click")!;
        // One channel with 1102 frames at 22050 per second, about 0.05 s of sound.
        Assert.Equal((1, 22050, 1102), (clip.channels, clip.frequency, clip.samples));
        var table = Open("commonresources/config/textconfig").LoadAsset<TextAsset>("TextConfig")!;
        Assert.StartsWith("[{\"id\": \"200000010\"", table.text);
    }

    [Fact]
    public void AsyncLoadsCompleteOnTheMainThreadAfterFrames()
    {
        var main = Environment.CurrentManagedThreadId;
        var open = ResourceBundle.LoadFromFileAsync(AssetPaths.Bundle(SpriteBundle));
        var missing = ResourceBundle.LoadFromFileAsync(AssetPaths.Bundle("no/such/bundle"));
        // Nothing is finished by the call itself, however fast the worker is, because results are
        // taken in only by a frame on this thread.
        Assert.False(open.isDone);
        // A load is the host's work in flight until its result waits in the main-thread queue: the next frame takes it in.
        NextFrameAfterTheWorkers();
        Assert.True(open.isDone && missing.isDone);
        // A missing file completes the request with a null bundle, as the synchronous call would,
        // so callers must check the bundle and not just isDone.
        Assert.Null(missing.bundle);
        var bundle = open.bundle!;

        // Stays null if the callback never runs, which then also fails the comparison with the
        // main thread's id.
        int? completedOn = null;
        var load = bundle.LoadAssetAsync<Sprite>("atlas_blue");
        // Subscribed before the next frame, since that frame completes the load and raises the
        // event.
        load.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.False(load.isDone);
        NextFrameAfterTheWorkers();
        Assert.True(load.isDone);
        Assert.Equal(main, completedOn);
        var sprite = Assert.IsType<Sprite>(load.asset);
        // The synchronous load finds what the asynchronous one stored, so both ways share one
        // object per name.
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("atlas_blue"));
        Assert.Same(sprite.texture, bundle.LoadAsset<Sprite>("atlas_green")!.texture);

        var again = bundle.LoadAssetAsync<Sprite>("atlas_blue");
        Assert.True(again.isDone); // already loaded
        Assert.Same(sprite, again.asset);
        // Reading the asset at once needs no frame; an unknown name gives null here too.
        Assert.Null(bundle.LoadAssetAsync<Sprite>("nothing").asset);
    }

    [Fact]
    public void ReadingAnUnfinishedRequestLoadsAtOnceAndALateWorkerResultIsDropped()
    {
        var bundle = Open(SpriteBundle);
        var load = bundle.LoadAssetAsync<Sprite>("icon");
        // Reading the asset before a frame has run finishes the load on the spot, while the worker
        // may still be busy with its own copy.
        var sprite = load.asset;
        Assert.True(load.isDone);
        Assert.Same(bundle.LoadAsset<Sprite>("icon"), sprite);
        // Lets the worker's result arrive after the request is already complete; it must not
        // replace the sprite the caller holds.
        NextFrameAfterTheWorkers();
        host.StepFrames(2);
        Assert.Same(sprite, load.asset);

        var request = ResourceBundle.LoadFromFileAsync(AssetPaths.Bundle(SpriteBundle));
        var opened = request.bundle;
        Assert.NotNull(opened);
        NextFrameAfterTheWorkers();
        host.StepFrames(2);
        // The two are the bundle opened at the start and the one obtained by reading the request;
        // the same file opened twice counts as two openings.
        Assert.Equal(2, ResourceBundle.OpenCount); // the worker's own opening was closed, not registered
    }

    [Fact]
    public void AYieldedRequestResumesTheRoutineWithTheAsset()
    {
        var bundle = Open(SpriteBundle);
        // The routine needs a component to run on; any would do, and the probe serves only as its
        // runner.
        var runner = new SceneObject("runner").AddComponent<CreatedProbe>();
        Sprite? got = null;
        System.Collections.IEnumerator Body()
        {
            var r = bundle.LoadAssetAsync<Sprite>("panel");
            // Yielding the request suspends the routine until the load is complete, so the next
            // line reads a finished asset.
            yield return r;
            got = r.asset as Sprite;
        }
        runner.StartRoutine(Body());
        Assert.True(host.RunUntilSettled(() => got is not null));
        Assert.Equal("panel", got!.name);
    }

    [Fact]
    public void UnloadUnusedAssetsReleasesWhatNothingReferences()
    {
        var bundle = Open(SpriteBundle);
        // Only weak references come back, so the test itself holds neither sprite; the next line
        // then takes a strong reference to the panel alone.
        var (unused, kept) = LoadTwo(bundle);
        var keptSprite = bundle.LoadAsset<Sprite>("panel")!;

        Collect();
        Assert.True(IsAlive(unused)); // the open bundle holds what it loaded

        // Makes the bundle give up assets that nothing else refers to; the collection after it is
        // what shows the icon has really been let go.
        ResourceBundle.UnloadUnusedAssets();
        Collect();
        Assert.False(IsAlive(unused));
        Assert.True(IsAlive(kept));
        // The panel was held by a local, so the bundle still finds the same object and does not
        // read it again.
        Assert.Same(keptSprite, bundle.LoadAsset<Sprite>("panel")); // still in use: the same object
        Assert.NotNull(bundle.LoadAsset<Sprite>("icon")); // released: read again
        // Without this the runtime may treat the local as dead after its last use, and the panel
        // could be collected early.
        GC.KeepAlive(keptSprite);
    }

    /// <summary>
    /// Kept out of line so that the strong references made while loading vanish with this frame;
    /// inlined, they could linger in the test's frame and keep the icon alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference<Sprite> unused, WeakReference<Sprite> kept) LoadTwo(ResourceBundle bundle) =>
        (new WeakReference<Sprite>(bundle.LoadAsset<Sprite>("icon")!), new WeakReference<Sprite>(bundle.LoadAsset<Sprite>("panel")!));

    /// <summary>
    /// Out of line for the same reason: the target obtained here must not stay reachable from the
    /// caller.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool IsAlive(WeakReference<Sprite> w) => w.TryGetTarget(out _);

    private static void Collect()
    {
        // The first pass finds the dead objects and queues their finalizers; the second, after
        // those have run, frees the finalized objects as well.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void ADamagedBundleFileGivesNullAndAnErrorLine()
    {
        using var scratch = new AssetPaths.Scratch();
        var bytes = File.ReadAllBytes(AssetPaths.Bundle(SpriteBundle));
        var cut = scratch.Write("cut", "");
        // The first 40 bytes of a good bundle, so the file starts correctly and then breaks off;
        // the other file is wrong from its first byte.
        File.WriteAllBytes(cut, bytes[..40]);
        var garbage = scratch.Write("garbage", "not a bundle at all");
        Assert.Null(ResourceBundle.LoadFromFile(cut));
        Assert.Null(ResourceBundle.LoadFromFile(garbage));
        // One error line for each of the two files, and neither may remain registered as open.
        Assert.Equal(2, log.Count(l => l.StartsWith("Error:", StringComparison.Ordinal)));
        Assert.Equal(0, ResourceBundle.OpenCount);
    }

    [Fact]
    public void ABundleIsClosedWithItsHost()
    {
        var path = AssetPaths.Bundle(SpriteBundle);
        Open(SpriteBundle);
        // The class's own Dispose disposes this host a second time after the test, so a repeated
        // call must be harmless.
        host.Dispose();
        using var other = new HeadlessHost();
        // The new host runs on the same thread, so a bundle left over from the first one would be
        // counted here.
        Assert.Equal(0, ResourceBundle.OpenCount);
        Assert.NotNull(ResourceBundle.LoadFromFile(path));
    }
}
