/*
 * Decides which assets a bundle will hold. Plan walks the bundle's files and adds one PlannedAsset
 * for each plain file, while a picture becomes a texture plus one or more sprites. Pictures get
 * their payload here; the other kinds leave it null for AssetCompiler. Optional JSON settings
 * beside a picture give the sprites, pivots, borders and scale, or the drawing size of an SVG.
 * Problems go into the shared error list and planning continues with the next file, so the
 * returned list can be incomplete when errors were added.
 */
using System.Numerics;
using System.Text.Json;
using Lumo.Host;

namespace Lumo.BundleBuilder;

/// <summary>An asset to write: its kind, name, the file it comes from and, once made, its payload.</summary>
internal sealed class PlannedAsset(BundleEntryType type, string name, SourceFile source)
{
    public BundleEntryType Type { get; } = type;
    public string Name { get; } = name;
    public SourceFile Source { get; } = source;
    /// <summary>
    /// Null means "still to be compiled": AssetCompiler skips assets that already have a payload.
    /// </summary>
    public byte[]? Payload { get; set; }
    /// <summary>
    /// Name of the texture a sprite is cut from; null for the other kinds.
    /// </summary>
    public string? SpriteTexture { get; init; }
}

/// <summary>
/// First pass over a bundle's files: which assets it will hold. Pictures are read here (their size
/// checks sprite rects); the other kinds are made in the second pass, when every bundle's contents
/// are known and references can be checked.
/// </summary>
internal static class BundlePlan
{
    public static List<PlannedAsset> Plan(BundleSource bundle, List<BuildError> errors)
    {
        var assets = new List<PlannedAsset>();
        foreach (var f in bundle.Files)
        {
            switch (f.Kind)
            {
                case SourceKind.Image: PlanImage(f, assets, errors); break;
                case SourceKind.Layout: assets.Add(new PlannedAsset(BundleEntryType.Layout, f.AssetName, f)); break;
                case SourceKind.Text: assets.Add(new PlannedAsset(BundleEntryType.Text, f.AssetName, f)); break;
                case SourceKind.Bytes: assets.Add(new PlannedAsset(BundleEntryType.Bytes, f.AssetName, f)); break;
                case SourceKind.Audio: assets.Add(new PlannedAsset(BundleEntryType.Audio, f.AssetName, f)); break;
                case SourceKind.Font: assets.Add(new PlannedAsset(BundleEntryType.Font, f.AssetName, f)); break;
                case SourceKind.Material: assets.Add(new PlannedAsset(BundleEntryType.Material, f.AssetName, f)); break;
                case SourceKind.AnimationClip: assets.Add(new PlannedAsset(BundleEntryType.AnimationClip, f.AssetName, f)); break;
                case SourceKind.AnimatorController: assets.Add(new PlannedAsset(BundleEntryType.AnimatorController, f.AssetName, f)); break;
            }
        }
        // Names must be unique per type, not per bundle: "a.png" gives a texture and a sprite both
        // called "a", which is allowed. The error is placed at the last file of the group and
        // names the others in its text.
        foreach (var g in assets.GroupBy(a => (a.Name, a.Type)).Where(g => g.Count() > 1))
            errors.Add(new BuildError(g.Last().Source.Path, 0, 0,
                $"the bundle '{bundle.Name}' would hold two {g.Key.Type} assets named '{g.Key.Name}' ({string.Join(", ", g.Select(a => Path.GetFileName(a.Source.Path)))})"));
        return assets;
    }

    /// <summary>
    /// A picture is a texture and, by default, one sprite over all of it. Its settings file
    /// "name.png.json" may give {"border": [l, b, r, t], "pivot": [x, y], "ppu": 100} and a list of
    /// "sprites" [{"name", "rect": [x, y, w, h], "pivot", "border"}] cut from it (pixels from the lower left).
    /// </summary>
    private static void PlanImage(SourceFile f, List<PlannedAsset> assets, List<BuildError> errors)
    {
        var data = File.ReadAllBytes(f.Path);
        // An SVG is drawn to PNG first, so from here on it is handled like any other picture.
        if (f.Path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
        {
            try { data = Rasterise(f, data); }
            catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
            {
                // Only the settings file is parsed as JSON here, so a JsonException means that it
                // exists and is the file to name.
                errors.Add(new BuildError(e is JsonException ? f.Sidecar! : f.Path, 0, 0, e.Message));
                return;
            }
        }
        if (ImageCodec.Decode(data) is not { } image)
        {
            errors.Add(new BuildError(f.Path, 0, 0, "The picture is not a readable PNG or JPEG file."));
            return;
        }
        var (width, height) = (image.width, image.height);
        // The payload is the encoded picture as read or drawn, not the decoded pixels; decoding
        // served to check it and to learn its size.
        var texture = new PlannedAsset(BundleEntryType.Texture, f.AssetName, f) { Payload = data };
        assets.Add(texture);
        var whole = new Rect(0, 0, width, height);
        // Pivot in the centre, no border and 100 pixels per unit, unless the settings say
        // otherwise.
        var defaults = (pivot: new Vector2(0.5f, 0.5f), border: Vector4.Zero, ppu: 100f);
        var sprites = new List<(string name, Rect rect, Vector2 pivot, Vector4 border)>();
        if (f.Sidecar is { } sidecar)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(sidecar), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the settings are a JSON object");
                // These top-level values are read before the sprite list, because sprites without
                // a pivot or border of their own inherit them.
                defaults.pivot = Vec2(root, "pivot") ?? defaults.pivot;
                defaults.border = Vec4(root, "border") ?? defaults.border;
                // Applies to all sprites of the picture. Zero and negative numbers are refused
                // here; a value that is not a number makes TryGetSingle throw
                // InvalidOperationException, which the catch below reports.
                if (root.TryGetProperty("ppu", out var ppu))
                    defaults.ppu = ppu.TryGetSingle(out var p) && p > 0 ? p : throw new InvalidDataException("\"ppu\" must be a positive number");
                if (root.TryGetProperty("sprites", out var list))
                {
                    if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException("\"sprites\" must be an array");
                    foreach (var s in list.EnumerateArray())
                    {
                        // Sprite names are stored in lower case, so "Icon" and "icon" count as the
                        // same name in the duplicate check.
                        var name = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString()!.Length > 0
                            ? n.GetString()!.ToLowerInvariant() : throw new InvalidDataException("each sprite needs a \"name\"");
                        var r = Vec4(s, "rect") ?? throw new InvalidDataException($"sprite '{name}' needs a \"rect\" [x, y, width, height]");
                        var rect = new Rect(r.X, r.Y, r.Z, r.W);
                        // Touching the edge is allowed: in a picture 64 wide, x 32 with width 32
                        // ends at 64 and passes, while x 33 ends at 65 and fails.
                        if (rect.width <= 0 || rect.height <= 0 || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > width || rect.yMax > height)
                            throw new InvalidDataException($"sprite '{name}': the rect {r} does not lie within the {width}x{height} picture");
                        sprites.Add((name, rect, Vec2(s, "pivot") ?? defaults.pivot, Vec4(s, "border") ?? defaults.border));
                    }
                }
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
            {
                // JsonException counts lines from zero, hence the + 1. Other errors have no
                // position and use 0, which prints the file name alone.
                errors.Add(new BuildError(sidecar, e is JsonException j ? (int)(j.LineNumber ?? 0) + 1 : 0, 0, e.Message));
                return;
            }
        }
        // Covers a picture without settings, settings without "sprites" and an empty list: one
        // sprite over the whole picture, under the texture's name.
        if (sprites.Count == 0) sprites.Add((f.AssetName, whole, defaults.pivot, defaults.border));
        foreach (var s in sprites)
        {
            // X and Z are the left and right borders, Y and W the bottom and top. On a sprite 20
            // wide, 12 + 8 passes and 12 + 9 fails. The loop goes on after an error, so further
            // bad sprites are reported in the same build.
            if (s.border.X + s.border.Z > s.rect.width || s.border.Y + s.border.W > s.rect.height)
                errors.Add(new BuildError(f.Sidecar ?? f.Path, 0, 0, $"sprite '{s.name}': its borders are wider than the sprite"));
            assets.Add(new PlannedAsset(BundleEntryType.Sprite, s.name, f)
            {
                SpriteTexture = f.AssetName,
                Payload = AssetPayloads.WriteSprite(new SpriteInfo(f.AssetName, s.rect, s.pivot, s.border, defaults.ppu)),
            });
        }
    }

    /// <summary>An SVG picture drawn at the "size" [width, height] of its settings file (else 96 wide, in its own proportions).</summary>
    private static byte[] Rasterise(SourceFile f, byte[] svg)
    {
        // Both stay null without a "size", which leaves the dimensions to the renderer.
        int? width = null, height = null;
        if (f.Sidecar is { } sidecar)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(sidecar), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && Vec2(doc.RootElement, "size") is { } size)
            {
                // Fractions are refused instead of being rounded, so the casts below lose nothing.
                if (size.X <= 0 || size.Y <= 0 || size.X != MathF.Round(size.X) || size.Y != MathF.Round(size.Y))
                    throw new InvalidDataException("\"size\" must be two whole numbers of pixels above 0");
                (width, height) = ((int)size.X, (int)size.Y);
            }
        }
        var (pixels, w, h) = SvgRaster.Render(System.Text.Encoding.UTF8.GetString(svg), width, height);
        return ImageCodec.EncodePng(pixels, w, h);
    }

    /// <summary>
    /// Null means that the member is absent, so callers can supply a default with "??"; a member of
    /// the wrong shape throws instead.
    /// </summary>
    private static Vector2? Vec2(JsonElement e, string member) =>
        Numbers(e, member, 2) is { } n ? new Vector2(n[0], n[1]) : null;

    private static Vector4? Vec4(JsonElement e, string member) =>
        Numbers(e, member, 4) is { } n ? new Vector4(n[0], n[1], n[2], n[3]) : null;

    /// <summary>
    /// Shared reader behind Vec2 and Vec4. Exceptions leave it for the caller's catch, which turns
    /// them into a BuildError.
    /// </summary>
    private static float[]? Numbers(JsonElement e, string member, int count)
    {
        if (!e.TryGetProperty(member, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new InvalidDataException($"\"{member}\" must be an array of {count} numbers");
        // The finite check refuses numbers too large for a float, such as 1e39, which can be read
        // as infinity.
        return v.EnumerateArray().Select(x => x.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw new InvalidDataException($"\"{member}\" must hold numbers")).ToArray();
    }
}
