/*
 * Finds and builds assets from the embedded resources of registered assemblies. Load looks in the
 * current runtime's cache first, then walks the assemblies in order of registration for a resource
 * whose name is the path plus a known suffix, and Make builds the object that suffix calls for. A
 * resource that fails to build is logged and the search goes on, so the caller gets null if
 * nothing else fits. Register takes a lock, whereas Load must run on the main thread.
 */
using System.Numerics;
using System.Reflection;

namespace Lumo.Host;

/// <summary>
/// Assets compiled into the program as embedded resources, addressed by their path without the
/// file's extension, case kept ("Config/Default" for the resource "Config/Default.json"). An
/// assembly takes part once registered; its resources' logical names are their paths with "/".
/// </summary>
public static class BuiltinResources
{
    /// <summary>
    /// Guards the assembly list only; Load copies the list under it and does the slow reading
    /// outside.
    /// </summary>
    private static readonly object gate = new();
    private static readonly List<Assembly> assemblies = new();

    /// <summary>Compound extensions first: they decide the kind before the plain one would.</summary>
    private static readonly (string suffix, Type type)[] kinds =
    [
        (".layout.xml", typeof(LayoutAsset)), (".anim.json", typeof(AnimationClip)), (".controller.json", typeof(AnimatorController)),
        (".mat.json", typeof(Material)), (".font.json", typeof(Font)),
        (".png", typeof(Sprite)), (".jpg", typeof(Sprite)), (".jpeg", typeof(Sprite)),
        (".wav", typeof(AudioClip)), (".mp3", typeof(AudioClip)), (".ogg", typeof(AudioClip)),
        (".json", typeof(TextAsset)), (".txt", typeof(TextAsset)), (".xml", typeof(TextAsset)), (".bytes", typeof(TextAsset)),
    ];

    /// <summary>
    /// Registering an assembly again changes nothing. When two assemblies hold a fitting resource
    /// at the same path, the one registered first wins.
    /// </summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate) if (!assemblies.Contains(assembly)) assemblies.Add(assembly);
    }

    public static T? Load<T>(string path) where T : HostObject => Load(path, typeof(T)) as T;

    /// <summary>The resource at the path whose kind fits the type, or null. Pictures load as sprites or textures.</summary>
    public static HostObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        var runtime = HostRuntime.Current;
        runtime.Scene.AssertMainThread();
        var cache = OpenBundles.For(runtime).Builtins;
        // The type is part of the key because one picture can be loaded both as a Sprite and as a
        // Texture2D, which are separate objects.
        var key = (path, type);
        // The cache entry is weak and does not keep an asset alive. One that was collected or
        // destroyed is built anew and its entry overwritten below.
        if (cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known) && !known.IsDestroyed) return known;
        Assembly[] list;
        lock (gate) list = assemblies.ToArray();
        foreach (var assembly in list)
        {
            foreach (var resource in assembly.GetManifestResourceNames())
            {
                // Only the comparison uses the normalised name; opening the stream needs the name
                // exactly as the assembly has it.
                var normal = resource.Replace('\\', '/');
                if (!normal.StartsWith(path, StringComparison.Ordinal)) continue;
                // The rest after the path must be a whole known suffix. For "Config/Default.json"
                // the path "Config/Default" leaves ".json" and matches, while "Config/Def" leaves
                // "ault.json" and does not.
                var suffix = normal[path.Length..];
                var kind = kinds.FirstOrDefault(k => string.Equals(k.suffix, suffix, StringComparison.OrdinalIgnoreCase));
                // With no match FirstOrDefault gives a default tuple, whose type is null.
                if (kind.type is null || !Fits(kind.type, type)) continue;
                var asset = Make(assembly, resource, Path.GetFileName(path), suffix, type, runtime.Log);
                // Failures are not cached, so a later call tries the resource again.
                if (asset is null) continue;
                cache[key] = new WeakReference<HostObject>(asset);
                OpenBundles.For(runtime).Track(asset);
                return asset;
            }
        }
        return null;
    }

    /// <summary>
    /// A wanted base type such as HostObject accepts every kind in the table; the second test lets
    /// a picture, listed as a Sprite, also serve a request for a Texture2D.
    /// </summary>
    private static bool Fits(Type kind, Type wanted) =>
        wanted.IsAssignableFrom(kind) || (kind == typeof(Sprite) && wanted.IsAssignableFrom(typeof(Texture2D)));

    private static HostObject? Make(Assembly assembly, string resource, string name, string suffix, Type wanted, HostLog log)
    {
        try
        {
            using var stream = assembly.GetManifestResourceStream(resource);
            if (stream is null) return null;
            var data = new byte[stream.Length];
            stream.ReadExactly(data);
            // Decoded only when a text format asks for it, so pictures and sounds skip the step.
            var text = new Lazy<string>(() => new TextAsset(data).text);
            switch (suffix.ToLowerInvariant())
            {
                case ".layout.xml": return LayoutAsset.Parse(text.Value, name, resource);
                case ".anim.json": return AnimationJson.ParseClip(text.Value, name);
                // There is no own bundle here, so clips must be named with their bundle. None is
                // resolved now; each state looks its clip up when its motion is first read.
                case ".controller.json": return AnimationJson.ParseController(text.Value, name, null, _ => null);
                case ".mat.json": return AssetPayloads.ReadMaterial(text.Value, name);
                case ".font.json":
                    using (var doc = System.Text.Json.JsonDocument.Parse(text.Value))
                    {
                        var font = doc.RootElement;
                        return new Font(font.GetProperty("family").GetString() ?? "", font.TryGetProperty("fallback", out var f) ? f.GetString() : null, name);
                    }
                case ".png" or ".jpg" or ".jpeg":
                    var texture = new Texture2D(1, 1) { name = name };
                    if (!texture.LoadImage(data)) throw new InvalidDataException("The picture is not a readable PNG or JPEG file.");
                    // The bare texture is returned only when a Sprite would not satisfy the
                    // request. Otherwise the sprite covers the whole picture with its pivot in the
                    // centre.
                    if (!wanted.IsAssignableFrom(typeof(Sprite))) return texture;
                    return new Sprite(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f, default, name);
                case ".wav" or ".mp3" or ".ogg":
                    return AudioDecoder.Decode(data, AudioDecoder.FromExtension(suffix), name);
                // Only the plain text and bytes suffixes get here, since Load lets through no
                // suffix outside the table.
                default:
                    return new TextAsset(data, name);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"Built-in resource {resource} cannot be loaded: {e.Message}");
            return null;
        }
    }
}
