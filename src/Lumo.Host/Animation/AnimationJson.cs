/*
 * Turns the JSON text of animation clips and animator controllers into AnimationClip and
 * AnimatorController objects. Both parsers open the text, then walk it through small checked
 * readers that return a value of the expected JSON kind or throw InvalidDataException naming the
 * place. Name clashes and unknown names are found by the objects being built, whose
 * ArgumentException is rethrown in that same form. BuiltinResources calls both parsers and turns
 * such an exception into a log entry.
 */
using System.Text.Json;

namespace Lumo.Host;

/// <summary>
/// The text forms of clips and controllers, as the bundle sources write them:
/// clip {"length", "loop", "curves": [{"path", "type", "property", "interpolation", "keys": [[t, v] or {"time", "value", "interpolation"}]}]};
/// controller {"parameters": {"name": false}, "defaultState", "states": [{"name", "clip", "speed"}],
/// "transitions": [{"from" (a state or "*"), "to", "when": {"name": true}}]}.
/// </summary>
internal static class AnimationJson
{
    /// <summary>
    /// Lets hand-written sources carry comments and a comma after the last item; ReadMaterial in
    /// AssetPayloads accepts the same.
    /// </summary>
    private static readonly JsonDocumentOptions options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static AnimationClip ParseClip(string json, string name)
    {
        // The elements read below belong to this document and die with it, so only plain values
        // (text, numbers, booleans) may go into the clip.
        using var doc = Open(json);
        var root = Object(doc.RootElement, "the clip");
        var clip = new AnimationClip(name);
        if (root.TryGetProperty("loop", out var loop)) clip.loop = Bool(loop, "loop");
        var index = 0;
        foreach (var c in Array(Required(root, "curves", "the clip"), "curves"))
        {
            // Counts from 0, so an error in the third curve is reported as "curve 2".
            var where = $"curve {index++}";
            Object(c, where);
            // This is the default for the curve's keys: a [t, v] pair takes it, while a key
            // written as an object can override it for itself.
            var interpolation = c.TryGetProperty("interpolation", out var ip) ? Interpolation(ip, where) : CurveInterpolation.Linear;
            var keys = new List<Keyframe>();
            foreach (var k in Array(Required(c, "keys", where), where + " keys"))
            {
                // An array of any other length falls through to the throw: [0.5, 1] becomes a key
                // at 0.5 s with value 1, [0.5] is refused.
                if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 2)
                    keys.Add(new Keyframe(Number(k[0], where), Number(k[1], where), interpolation));
                else if (k.ValueKind == JsonValueKind.Object)
                    keys.Add(new Keyframe(Number(Required(k, "time", where), where), Number(Required(k, "value", where), where),
                        k.TryGetProperty("interpolation", out var ki) ? Interpolation(ki, where) : interpolation));
                else throw new InvalidDataException($"{where}: a key is [time, value] or {{\"time\", \"value\"}}.");
            }
            // Adds the curve's position to what SetCurve rejects. A missing path counts as empty
            // text, but a missing type or property throws InvalidDataException from String, which
            // passes this catch unchanged.
            try
            {
                clip.SetCurve(String(c, "path", where, ""), String(c, "type", where), String(c, "property", where), keys);
            }
            catch (ArgumentException e) { throw new InvalidDataException($"{where}: {e.Message}"); }
        }
        // Applied after the curves, so a written length has the last word; without one the clip
        // keeps the length it has once its curves are set. Zero is accepted.
        if (root.TryGetProperty("length", out var length))
        {
            var l = Number(length, "length");
            if (l < 0) throw new InvalidDataException("length: a clip cannot be shorter than 0 s.");
            clip.length = l;
        }
        return clip;
    }

    /// <summary>
    /// Builds in the order parameters, states, default state, transitions, because the later steps
    /// refer to the earlier ones by name. The resolve function may return null for a clip that is
    /// not available yet: the state keeps the reference and looks the clip up again when its motion
    /// is read.
    /// </summary>
    public static AnimatorController ParseController(string json, string name, string? ownBundle, Func<AssetReference, AnimationClip?> resolve)
    {
        using var doc = Open(json);
        var root = Object(doc.RootElement, "the controller");
        var controller = new AnimatorController(name);
        // A parameter written twice is no error; the last value wins.
        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in Object(ps, "parameters").EnumerateObject()) controller.AddParameter(p.Name, Bool(p.Value, "parameter " + p.Name));
        foreach (var s in Array(Required(root, "states", "the controller"), "states"))
        {
            var stateName = String(s, "name", "a state");
            var where = $"state '{stateName}'";
            AssetReference? reference = null;
            // A missing or null clip gives a state without motion, which an animator can enter but
            // which poses nothing.
            if (s.TryGetProperty("clip", out var clipText) && clipText.ValueKind != JsonValueKind.Null)
            {
                // A bare name needs ownBundle: "Idle" in bundle "hero" becomes hero:idle, while
                // with a null ownBundle only the form that names its bundle is accepted.
                if (clipText.ValueKind != JsonValueKind.String || !AssetReference.TryParse(clipText.GetString()!, ownBundle, out var r))
                    throw new InvalidDataException($"{where}: '{clipText}' does not name a clip (\"bundle:clip\" or a clip of this bundle).");
                reference = r;
            }
            var speed = s.TryGetProperty("speed", out var sp) ? Number(sp, where + " speed") : 1f;
            try { controller.AddState(stateName, reference is { } rr ? resolve(rr) : null, speed, reference); }
            catch (ArgumentException e) { throw new InvalidDataException($"{where}: {e.Message}"); }
        }
        // Checked here because AnimatorController.DefaultState would quietly fall back to the
        // first state on an unknown name.
        if (root.TryGetProperty("defaultState", out var d))
        {
            var ds = d.ValueKind == JsonValueKind.String ? d.GetString()! : "";
            if (controller.FindState(ds) is null) throw new InvalidDataException($"defaultState: no state '{ds}'.");
            controller.defaultState = ds;
        }
        if (root.TryGetProperty("transitions", out var ts))
        {
            var index = 0;
            // File order is kept and matters, since the animator takes the first transition whose
            // conditions hold.
            foreach (var t in Array(ts, "transitions"))
            {
                var where = $"transition {index++}";
                var conditions = new List<(string, bool)>();
                // Without "when" the list stays empty, and an empty list always holds, so the
                // animator leaves the "from" state at its next update.
                if (t.TryGetProperty("when", out var when))
                    foreach (var c in Object(when, where + " when").EnumerateObject()) conditions.Add((c.Name, Bool(c.Value, where)));
                try { controller.AddTransition(String(t, "from", where), String(t, "to", where), conditions.ToArray()); }
                catch (ArgumentException e) { throw new InvalidDataException($"{where}: {e.Message}"); }
            }
        }
        return controller;
    }

    private static JsonDocument Open(string json)
    {
        try { return JsonDocument.Parse(json, options); }
        catch (JsonException e) { throw new InvalidDataException($"line {(e.LineNumber ?? 0) + 1}: {e.Message}", e); }
    }

    /// <summary>
    /// Hands the element back so that the check can wrap the expression that uses it.
    /// </summary>
    private static JsonElement Object(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new InvalidDataException($"{where} must be a JSON object.");

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new InvalidDataException($"{where} must be a JSON array.");

    private static JsonElement Required(JsonElement e, string member, string where) =>
        e.TryGetProperty(member, out var v) ? v : throw new InvalidDataException($"{where} has no \"{member}\".");

    /// <summary>
    /// The finite test refuses numbers beyond the range of a float, such as 1e39, which could
    /// otherwise arrive as infinity.
    /// </summary>
    private static float Number(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw new InvalidDataException($"{where}: '{e}' is not a number.");

    /// <summary>
    /// Strict on purpose of the format: 1, 0 and the text "true" are refused.
    /// </summary>
    private static bool Bool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"{where}: '{e}' is not true or false."),
    };

    /// <summary>
    /// The fallback covers only a missing member; one that is present but not text, null included,
    /// still throws.
    /// </summary>
    private static string String(JsonElement e, string member, string where, string? fallback = null)
    {
        if (!e.TryGetProperty(member, out var v)) return fallback ?? throw new InvalidDataException($"{where} has no \"{member}\".");
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"{where}: \"{member}\" must be text.");
    }

    /// <summary>
    /// A value that is not text becomes null and so reaches the throwing arm. The match is
    /// case-sensitive: "Linear" is refused.
    /// </summary>
    private static CurveInterpolation Interpolation(JsonElement e, string where) => (e.ValueKind == JsonValueKind.String ? e.GetString() : null) switch
    {
        "linear" => CurveInterpolation.Linear,
        "constant" => CurveInterpolation.Constant,
        _ => throw new InvalidDataException($"{where}: interpolation is \"linear\" or \"constant\"."),
    };
}
