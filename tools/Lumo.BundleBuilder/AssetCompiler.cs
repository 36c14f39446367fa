/*
 * Turns the source file of a planned asset into the bytes stored in its bundle. Compile runs after
 * every bundle has been planned, because layouts and animator controllers refer to assets that the
 * catalog must already know. Formats are parsed with the host's own readers, often only for their
 * checks, and the source text is then kept as the payload. Problems are collected as BuildErrors
 * instead of stopping the run, so one build reports the faults of many files.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Lumo.Host;

namespace Lumo.BundleBuilder;

/// <summary>Second pass: makes the payload of each asset, checking it as the host will read it.</summary>
internal static partial class AssetCompiler
{
    public static void Compile(string bundleName, PlannedAsset a, SourceCatalog catalog, List<BuildError> errors)
    {
        // Textures and sprites got their payload during planning.
        if (a.Payload is not null) return;
        var f = a.Source;
        var data = File.ReadAllBytes(f.Path);
        try
        {
            // Kinds without a case, such as Text and Bytes, keep the file's bytes unchanged.
            switch (a.Type)
            {
                case BundleEntryType.Layout:
                    // Style values are filled in before parsing, so the checks see the text that
                    // will be stored. A layout without "@" keeps its original bytes.
                    if (catalog.Style is { } style && Text(data).Contains('@', StringComparison.Ordinal)) data = System.Text.Encoding.UTF8.GetBytes(style.Apply(Text(data)));
                    // The result is dropped: the call is made for the exceptions it throws on a
                    // bad layout.
                    LayoutAsset.Parse(Text(data), a.Name, f.Path, bundleName, catalog);
                    break;
                case BundleEntryType.Audio:
                    var type = AudioDecoder.FromExtension(f.Path);
                    if (!AudioDecoder.TryDecode(data, type, a.Name, out _, out var error))
                        throw new InvalidDataException($"the sound cannot be decoded: {error}");
                    data = AssetPayloads.WriteAudio(type, data);
                    break;
                case BundleEntryType.Font:
                    data = AssetPayloads.WriteFont(ReadFont(Text(data)));
                    break;
                case BundleEntryType.Material:
                    AssetPayloads.ReadMaterial(Text(data), a.Name, requireKnownShader: true);
                    break;
                case BundleEntryType.AnimationClip:
                    AnimationJson.ParseClip(Text(data), a.Name);
                    break;
                case BundleEntryType.AnimatorController:
                    // Clips are not loaded here, so the resolver returns null; the loop below
                    // checks the references against the catalog instead.
                    var controller = AnimationJson.ParseController(Text(data), a.Name, bundleName, _ => null);
                    foreach (var s in controller.States)
                        if (s.ClipReference is { } r && catalog.Check(r, typeof(AnimationClip)) is { } missing)
                            errors.Add(new BuildError(f.Path, 0, 0, $"state '{s.name}': {missing}"));
                    break;
            }
            // Not reached when a reader threw, so a rejected asset stays without a payload.
            a.Payload = data;
        }
        catch (LayoutException e)
        {
            foreach (var err in e.Errors) errors.Add(new BuildError(err.Source, err.Line, err.Column, err.Message));
        }
        catch (InvalidDataException e)
        {
            // Text formats report "line N: ..." when the JSON itself is malformed.
            var m = LinePrefix().Match(e.Message);
            errors.Add(m.Success
                ? new BuildError(f.Path, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0, e.Message[m.Length..])
                : new BuildError(f.Path, 0, 0, e.Message));
        }
    }

    private static string Text(byte[] data) => new TextAsset(data).text;

    /// <summary>{"family": "Noto Sans CJK SC", "fallback": "/usr/share/fonts/.../NotoSansCJK-Regular.ttc"}</summary>
    private static FontInfo ReadFont(string json)
    {
        // JSON errors are rethrown as InvalidDataException with a "line N: " prefix, which Compile
        // takes apart again. JsonException counts lines from zero, hence the + 1.
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("family", out var family) || family.ValueKind != JsonValueKind.String || family.GetString()!.Length == 0)
                throw new InvalidDataException("a font is {\"family\": name, \"fallback\": file path}");
            // Stays null when the member is absent or is a JSON null; any other non-string value
            // is an error.
            string? fallback = null;
            if (root.TryGetProperty("fallback", out var fb) && fb.ValueKind != JsonValueKind.Null)
                fallback = fb.ValueKind == JsonValueKind.String ? fb.GetString() : throw new InvalidDataException("\"fallback\" must be a file path");
            return new FontInfo(family.GetString()!, fallback);
        }
        catch (JsonException e) { throw new InvalidDataException($"line {(e.LineNumber ?? 0) + 1}: {e.Message}", e); }
    }

    [GeneratedRegex(@"^line (\d+): ")]
    private static partial Regex LinePrefix();
}
