using Microsoft.Win32.SafeHandles;

namespace Lumo.Host;

/// <summary>
/// An open bundle file: typed assets by lower-case name, loaded on demand and kept until the bundle
/// is unloaded or <see cref="UnloadUnusedAssets"/> finds nothing else holds them. A missing file or
/// asset gives null, quietly; a damaged one gives null and an error line in the host log.
/// </summary>
public sealed partial class ResourceBundle : HostObject
{
    private readonly HostRuntime runtime;
    private readonly BundleEntry[] entries;
    private readonly Dictionary<string, int[]> byName;
    private readonly Slot[] slots;
    private SafeFileHandle? file;
    private string bundleName;

    /// <summary>A loaded asset: held strongly until unused assets are released, then only weakly.</summary>
    private struct Slot
    {
        public HostObject? Strong;
        public WeakReference<HostObject>? Weak;
        public SpriteInfo? Sprite;

        public readonly HostObject? Live => Weak is not null && Weak.TryGetTarget(out var a) && !a.IsDestroyed ? a : null;
    }

    private ResourceBundle(HostRuntime runtime, string name, string path, SafeFileHandle file, BundleEntry[] entries)
    {
        this.runtime = runtime;
        bundleName = name;
        FilePath = path;
        this.file = file;
        this.entries = entries;
        slots = new Slot[entries.Length];
        byName = entries.Select((e, i) => (e.Name, i)).GroupBy(x => x.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Select(x => x.i).ToArray(), StringComparer.Ordinal);
    }

    /// <summary>The bundle's name as built (its path under the bundle folder, lower case).</summary>
    public override string name { get => bundleName; set => bundleName = value ?? ""; }

    public string FilePath { get; }

    /// <summary>True once Unload ran; nothing more loads from it.</summary>
    public bool IsUnloaded => file is null;

    // ---- opening ---------------------------------------------------------------------------
    /// <summary>Opens a bundle file; null when it does not exist or is not a readable bundle.</summary>
    public static ResourceBundle? LoadFromFile(string path)
    {
        var runtime = HostRuntime.Current;
        runtime.Scene.AssertMainThread();
        var opened = Open(path, runtime.Log);
        return opened is null ? null : Register(runtime, path, opened.Value);
    }

    private static (SafeFileHandle file, string name, BundleEntry[] entries)? Open(string path, HostLog log)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        SafeFileHandle? handle = null;
        try
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            var (name, entries) = BundleFormat.ReadTable(handle, RandomAccess.GetLength(handle));
            return (handle, name, entries);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            handle?.Dispose();
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            handle?.Dispose();
            log.Error($"Bundle file {path} cannot be read: {e.Message}");
            return null;
        }
    }

    private static ResourceBundle Register(HostRuntime runtime, string path, (SafeFileHandle file, string name, BundleEntry[] entries) opened)
    {
        var bundle = new ResourceBundle(runtime, opened.name, path, opened.file, opened.entries);
        OpenBundles.For(runtime).Add(bundle);
        return bundle;
    }

    // ---- looking up ------------------------------------------------------------------------
    public bool Contains(string assetName) => !IsUnloaded && byName.ContainsKey(assetName.ToLowerInvariant());

    /// <summary>Names of the assets it holds, sorted (a name held by several kinds appears once).</summary>
    public string[] GetAllAssetNames() => byName.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray();

    /// <summary>The entry of that name whose kind fits the type; a sprite may also be asked for by its texture's name.</summary>
    private int FindEntry(string lowerName, Type type)
    {
        if (byName.TryGetValue(lowerName, out var candidates))
            foreach (var i in candidates)
                if (type.IsAssignableFrom(BundleFormat.ClrType(entries[i].Type))) return i;
        if (!type.IsAssignableFrom(typeof(Sprite))) return -1;
        for (var i = 0; i < entries.Length; i++)
            if (entries[i].Type == BundleEntryType.Sprite && SpriteInfoOf(i)?.Texture == lowerName) return i;
        return -1;
    }

    private SpriteInfo? SpriteInfoOf(int i)
    {
        if (slots[i].Sprite is { } known) return known;
        try
        {
            var info = AssetPayloads.ReadSprite(BundleFormat.ReadPayload(file!, entries[i]));
            slots[i].Sprite = info;
            return info;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Log.Error($"Bundle {name}: the sprite '{entries[i].Name}' is damaged: {e.Message}");
            return null;
        }
    }

    // ---- unloading -------------------------------------------------------------------------
    /// <summary>
    /// Closes the file. With false the assets already loaded stay usable; with true they are
    /// destroyed (they then compare equal to null), wherever they are used.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (file is null) return;
        file.Dispose();
        file = null;
        OpenBundles.For(runtime).Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var s in slots)
                if ((s.Strong ?? s.Live) is { } asset) DestroyAsset(asset);
        Array.Clear(slots);
    }

    private static void DestroyAsset(HostObject asset)
    {
        asset.IsDestroyed = true;
        if (asset is Texture t)
        {
            (t.RendererCache as IDisposable)?.Dispose();
            t.RendererCache = null;
        }
    }

    /// <summary>Bundles open in the current host.</summary>
    public static int OpenCount => OpenBundles.For(HostRuntime.Current).Count;

    public static ResourceBundle[] GetAllOpenBundles() => OpenBundles.For(HostRuntime.Current).All.ToArray();

    public static void UnloadAllBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllOpenBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>Assets handed out by bundles and built-in resources that are still alive (leak checks).</summary>
    public static int LiveAssetCount => OpenBundles.For(HostRuntime.Current).LiveAssets;

    /// <summary>
    /// Releases every loaded asset that nothing references any more: bundles stop holding their
    /// assets, a collection runs, and what was collected is forgotten (loading it again reads the
    /// file again). Assets still in use stay, and loading them again gives the same object.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var state = OpenBundles.For(HostRuntime.Current);
        foreach (var b in state.All)
            for (var i = 0; i < b.slots.Length; i++) b.slots[i].Strong = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (var b in state.All)
            for (var i = 0; i < b.slots.Length; i++)
                if (b.slots[i].Weak is not null && b.slots[i].Live is null) b.slots[i].Weak = null;
        state.Prune();
        var done = new CompletedOperation();
        done.Complete();
        return done;
    }

    private sealed class CompletedOperation : AsyncOperation
    {
        public void Complete() => Finish();
    }
}
