/*
 * Converts sprite, font and audio descriptions to bytes and back, and reads materials from JSON
 * text. The binary forms carry no field names or version, so each Write method and its Read
 * partner must handle the same fields in the same order, and a change to one needs the same change
 * in the other. Audio is the encoded file behind one type byte. Materials stay JSON, and
 * ReadMaterial passes each parameter value to Parameter, which picks the stored type from the JSON
 * kind.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Lumo.Host;

/// <summary>Sprite payload: its texture's asset name and where it lies on it.</summary>
internal readonly record struct SpriteInfo(string Texture, Rect Rect, Vector2 Pivot, Vector4 Border, float PixelsPerUnit);

/// <summary>Font payload: the family asked of the system's font configuration and a file to fall back on.</summary>
internal readonly record struct FontInfo(string Family, string? Fallback);

/// <summary>The byte forms of the small assets (the builder writes them, bundles read them).</summary>
internal static class AssetPayloads
{
    /// <summary>Effects the renderer draws; a material names one of them.</summary>
    public static readonly string[] KnownShaders = ["backblur", "imagecolorchange", "imagecolorchangev", "imageoutline"];

    /// <summary>
    /// Writes the texture name with a length prefix, then 11 floats of 4 bytes. With the texture
    /// "hero" that is 1 + 4 + 44 = 49 bytes.
    /// </summary>
    public static byte[] WriteSprite(SpriteInfo s)
    {
        var ms = new MemoryStream();
        // Disposing the writer flushes it before ToArray runs, and leaveOpen keeps that from
        // closing the stream.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(s.Texture);
            w.Write(s.Rect.x); w.Write(s.Rect.y); w.Write(s.Rect.width); w.Write(s.Rect.height);
            w.Write(s.Pivot.X); w.Write(s.Pivot.Y);
            w.Write(s.Border.X); w.Write(s.Border.Y); w.Write(s.Border.Z); w.Write(s.Border.W);
            w.Write(s.PixelsPerUnit);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Relies on C# evaluating arguments from left to right, so the nested reads follow the order
    /// of WriteSprite. Data that ends early makes BinaryReader throw EndOfStreamException.
    /// </summary>
    public static SpriteInfo ReadSprite(byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data), Encoding.UTF8);
        var texture = r.ReadString();
        var rect = new Rect(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var pivot = new Vector2(r.ReadSingle(), r.ReadSingle());
        var border = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        return new SpriteInfo(texture, rect, pivot, border, r.ReadSingle());
    }

    public static byte[] WriteFont(FontInfo f)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(f.Family);
            // The flag keeps a missing fallback apart from an empty one. Family "Sans" without
            // fallback takes 1 + 4 + 1 = 6 bytes.
            w.Write(f.Fallback is not null);
            if (f.Fallback is not null) w.Write(f.Fallback);
        }
        return ms.ToArray();
    }

    public static FontInfo ReadFont(byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data), Encoding.UTF8);
        var family = r.ReadString();
        return new FontInfo(family, r.ReadBoolean() ? r.ReadString() : null);
    }

    public static byte[] WriteAudio(AudioType type, byte[] encoded)
    {
        // One byte longer than the sound for the type in front: 100 encoded bytes give 101, with
        // the sound at positions 1 to 100.
        var data = new byte[encoded.Length + 1];
        data[0] = (byte)type;
        encoded.CopyTo(data, 1);
        return data;
    }

    public static (AudioType type, byte[] encoded) ReadAudio(byte[] data)
    {
        // The type byte must exist before it is read. A single byte is enough and gives an empty
        // encoded array; the slice is a copy, so the result does not share the input.
        if (data.Length == 0) throw new InvalidDataException("The audio asset is empty.");
        return ((AudioType)data[0], data[1..]);
    }

    /// <summary>
    /// Material text: {"shader": "imageoutline", "parameters": {"_Width": 2, "_Color": "#FFFFFFFF", "_Rect": [0, 0, 1, 1]}}.
    /// Numbers become floats, colour texts colours, arrays of up to four numbers vectors, booleans 1 or 0.
    /// </summary>
    public static Material ReadMaterial(string json, string name, bool requireKnownShader = false)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new InvalidDataException($"line {(e.LineNumber ?? 0) + 1}: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var shaderElement) || shaderElement.ValueKind != JsonValueKind.String)
                throw new InvalidDataException("A material is {\"shader\": name, \"parameters\": {...}}.");
            var shader = shaderElement.GetString()!;
            // The check runs only on request, and is case-sensitive. BuiltinResources leaves it
            // off, so there a material may name any shader.
            if (requireKnownShader && !KnownShaders.Contains(shader))
                throw new InvalidDataException($"shader '{shader}' is not one the renderer draws ({string.Join(", ", KnownShaders)}).");
            var material = new Material(shader, name);
            if (root.TryGetProperty("parameters", out var ps))
            {
                if (ps.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"parameters\" must be an object.");
                foreach (var p in ps.EnumerateObject()) material.Parameters[p.Name] = Parameter(p.Name, p.Value);
            }
            return material;
        }
    }

    /// <summary>
    /// Every number becomes a float and booleans become 1 or 0, so the stored object is a float,
    /// Color, string or Vector4. Cases whose guard fails, such as a number too large for a float,
    /// go on to the default and throw.
    /// </summary>
    private static object Parameter(string name, JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number when v.TryGetSingle(out var f) && float.IsFinite(f): return f;
            case JsonValueKind.True: return 1f;
            case JsonValueKind.False: return 0f;
            case JsonValueKind.String when v.GetString() is { } s:
                // Text that does not parse as a colour is kept as a string, not refused.
                return Color.TryParseHtml(s, out var c) ? c : s;
            // The upper limit keeps i inside the four slots of n; an empty array or one of five
            // items falls to the default and throws.
            case JsonValueKind.Array when v.GetArrayLength() is > 0 and <= 4:
                // Slots that the array does not fill stay 0, so [2, 3] becomes the vector (2, 3,
                // 0, 0).
                var n = new float[4];
                var i = 0;
                foreach (var e in v.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out n[i])) throw new InvalidDataException($"parameter '{name}': a vector holds numbers only.");
                    i++;
                }
                return new Vector4(n[0], n[1], n[2], n[3]);
            default:
                // Null and nested objects end here too.
                throw new InvalidDataException($"parameter '{name}': '{v}' is not a number, colour, vector or boolean.");
        }
    }
}
