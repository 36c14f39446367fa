using System.Text;

namespace Lumo.Host;

// Loading: an asset is read from the file and made into its host object once; later loads of the
// same asset give the same object while it lives.
public sealed partial class ResourceBundle
{
    /// <summary>The asset of that name (any case) and type; null when the bundle holds none.</summary>
    public T? LoadAsset<T>(string assetName) where T : HostObject => LoadAsset(assetName, typeof(T)) as T;

    public HostObject? LoadAsset(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(type);
        runtime.Scene.AssertMainThread();
        if (IsUnloaded) return null;
        var i = FindEntry(assetName.ToLowerInvariant(), type);
        return i < 0 ? null : Load(i);
    }

    /// <summary>Every asset of the type, in table order.</summary>
    public T[] LoadAllAssets<T>() where T : HostObject
    {
        runtime.Scene.AssertMainThread();
        if (IsUnloaded) return [];
        var list = new List<T>();
        for (var i = 0; i < entries.Length; i++)
            if (typeof(T).IsAssignableFrom(BundleFormat.ClrType(entries[i].Type)) && Load(i) is T t) list.Add(t);
        return list.ToArray();
    }

    private HostObject? Cached(int i) => slots[i].Strong is { IsDestroyed: false } s ? s : slots[i].Live;

    private HostObject? Load(int i)
    {
        if (Cached(i) is { } cached) return cached;
        try
        {
            var prepared = Prepare(file!, i, BundleFormat.ReadPayload(file!, entries[i]), TextureNeeded(i));
            return Complete(i, prepared);
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            LogLoadFailure(i, e.Message);
            return null;
        }
    }

    /// <summary>A damaged asset must not take its caller down: any failure but running out of memory gives null.</summary>
    internal static bool IsLoadFailure(Exception e) => e is not OutOfMemoryException;

    private void LogLoadFailure(int i, string reason) =>
        runtime.Log.Error($"Bundle {name}: the asset '{entries[i].Name}' ({entries[i].Type}) cannot be loaded: {reason}");

    /// <summary>For a sprite whose texture is not loaded yet: that texture's entry, so it is decoded with the sprite.</summary>
    private int? TextureNeeded(int i)
    {
        if (entries[i].Type != BundleEntryType.Sprite || SpriteInfoOf(i) is not { } info) return null;
        var t = FindTexture(info.Texture);
        return t >= 0 && Cached(t) is null ? t : null;
    }

    private int FindTexture(string textureName)
    {
        if (!byName.TryGetValue(textureName, out var candidates)) return -1;
        foreach (var c in candidates) if (entries[c].Type == BundleEntryType.Texture) return c;
        return -1;
    }

    /// <summary>
    /// What can be done away from the main thread: decoding pictures and sounds. Host objects made
    /// here touch no scene state; they are handed out only by <see cref="Complete"/>.
    /// </summary>
    private Prepared Prepare(Microsoft.Win32.SafeHandles.SafeFileHandle handle, int i, byte[] payload, int? textureEntry)
    {
        var e = entries[i];
        switch (e.Type)
        {
            case BundleEntryType.Texture:
                return new Prepared(MakeTexture(payload, e.Name), null);
            case BundleEntryType.Sprite:
                var texture = textureEntry is { } t ? MakeTexture(BundleFormat.ReadPayload(handle, entries[t]), entries[t].Name) : null;
                return new Prepared(AssetPayloads.ReadSprite(payload), texture);
            case BundleEntryType.Audio:
                var (type, encoded) = AssetPayloads.ReadAudio(payload);
                return new Prepared(AudioDecoder.Decode(encoded, type, e.Name), null);
            default:
                return new Prepared(payload, null);
        }
    }

    private readonly record struct Prepared(object Value, Texture2D? Texture);

    private static Texture2D MakeTexture(byte[] encoded, string textureName)
    {
        var t = new Texture2D(1, 1) { name = textureName };
        if (!t.LoadImage(encoded)) throw new InvalidDataException("The picture is not a readable PNG or JPEG file.");
        return t;
    }

    /// <summary>Main thread: makes the asset from what was prepared, shares textures, and keeps it.</summary>
    private HostObject? Complete(int i, Prepared prepared)
    {
        if (Cached(i) is { } cached) return cached;
        var e = entries[i];
        HostObject asset;
        switch (e.Type)
        {
            case BundleEntryType.Sprite:
                var info = (SpriteInfo)prepared.Value;
                var t = FindTexture(info.Texture);
                if (t < 0) throw new InvalidDataException($"its texture '{info.Texture}' is not in the bundle");
                var texture = Cached(t) as Texture2D;
                if (texture is null)
                {
                    texture = prepared.Texture ?? (Texture2D)Prepare(file!, t, BundleFormat.ReadPayload(file!, entries[t]), null).Value;
                    Keep(t, texture);
                }
                asset = new Sprite(texture, info.Rect, info.Pivot, info.PixelsPerUnit, info.Border, e.Name);
                break;
            case BundleEntryType.Texture:
            case BundleEntryType.Audio:
                asset = (HostObject)prepared.Value;
                break;
            default:
                asset = Create(e, (byte[])prepared.Value);
                break;
        }
        Keep(i, asset);
        // Assets of this bundle are taken now (after keeping the layout, which may name itself):
        // callers often unload the bundle before they copy the layout.
        if (asset is LayoutAsset layout) layout.ResolveAssets(this);
        return asset;
    }

    private HostObject Create(BundleEntry e, byte[] payload)
    {
        switch (e.Type)
        {
            case BundleEntryType.Layout:
                return LayoutAsset.Parse(Encoding.UTF8.GetString(payload), e.Name, $"{name}:{e.Name}", name, null);
            case BundleEntryType.Text:
            case BundleEntryType.Bytes:
                return new TextAsset(payload, e.Name);
            case BundleEntryType.Font:
                var font = AssetPayloads.ReadFont(payload);
                return new Font(font.Family, font.Fallback, e.Name);
            case BundleEntryType.Material:
                return AssetPayloads.ReadMaterial(Encoding.UTF8.GetString(payload), e.Name);
            case BundleEntryType.AnimationClip:
                return AnimationJson.ParseClip(Encoding.UTF8.GetString(payload), e.Name);
            case BundleEntryType.AnimatorController:
                return AnimationJson.ParseController(Encoding.UTF8.GetString(payload), e.Name, name,
                    r => AssetResolver.Resolve(r, typeof(AnimationClip), this) as AnimationClip);
            default:
                throw new InvalidDataException($"asset kind {(byte)e.Type} is not known to this host");
        }
    }

    private void Keep(int i, HostObject asset)
    {
        slots[i].Strong = asset;
        slots[i].Weak = new WeakReference<HostObject>(asset);
        OpenBundles.For(runtime).Track(asset);
    }
}
