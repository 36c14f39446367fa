/*
 * Ties a property named by text to code that finds its target and sets it. AnimationCurveBinding
 * calls Find once in its constructor and turns a null result into an exception, with Describe
 * listing what is allowed. When a clip is sampled, it calls Resolve to get the target and passes
 * that object to Set with the curve's value. The setters cast without checking, so an object given
 * to Set must come from Resolve on the same AnimatedProperty.
 */
using System.Numerics;

namespace Lumo.Host;

/// <summary>An animatable property: how to find its target under the animated root and how to set it.</summary>
internal sealed class AnimatedProperty
{
    /// <summary>
    /// Takes the component type as an argument, so the lambdas passed in can be static and capture
    /// nothing.
    /// </summary>
    private readonly Func<SceneObject, Type?, object?> find;
    private readonly Type? componentType;

    public AnimatedProperty(Func<SceneObject, Type?, object?> find, Type? componentType, Action<object, float> set)
    {
        this.find = find;
        this.componentType = componentType;
        Set = set;
    }

    public Action<object, float> Set { get; }

    /// <summary>
    /// An empty path means the root itself. Null means the path or the component was not found, and
    /// the clip then skips that curve.
    /// </summary>
    public object? Resolve(SceneObject root, string path)
    {
        var t = path.Length == 0 ? root.transform : root.transform.Find(path);
        return t is null ? null : find(t.gameObject, componentType);
    }
}

/// <summary>
/// The small table of properties clips may animate: rect position, size, scale and z rotation,
/// a graphic's colour channels, and an object's active flag.
/// </summary>
internal static class AnimatedProperties
{
    /// <summary>
    /// Each setter reads the whole vector, replaces one part and writes it back, so separate x and
    /// y curves do not undo each other: setting x to 10 on (3, 5) gives (10, 5).
    /// </summary>
    private static readonly Dictionary<string, Action<object, float>> rect = new(StringComparer.Ordinal)
    {
        ["anchoredPosition.x"] = (o, v) => { var t = (RectTransform)o; t.anchoredPosition = t.anchoredPosition with { X = v }; },
        ["anchoredPosition.y"] = (o, v) => { var t = (RectTransform)o; t.anchoredPosition = t.anchoredPosition with { Y = v }; },
        ["sizeDelta.x"] = (o, v) => { var t = (RectTransform)o; t.sizeDelta = t.sizeDelta with { X = v }; },
        ["sizeDelta.y"] = (o, v) => { var t = (RectTransform)o; t.sizeDelta = t.sizeDelta with { Y = v }; },
        ["localScale.x"] = (o, v) => { var t = (RectTransform)o; t.localScale = t.localScale with { X = v }; },
        ["localScale.y"] = (o, v) => { var t = (RectTransform)o; t.localScale = t.localScale with { Y = v }; },
        ["localScale.z"] = (o, v) => { var t = (RectTransform)o; t.localScale = t.localScale with { Z = v }; },
        ["localEulerAngles.z"] = (o, v) => SetZRotation((RectTransform)o, v),
    };

    private static readonly Dictionary<string, Action<object, float>> graphic = new(StringComparer.Ordinal)
    {
        ["color.r"] = (o, v) => { var g = (Graphic)o; g.color = g.color with { r = v }; },
        ["color.g"] = (o, v) => { var g = (Graphic)o; g.color = g.color with { g = v }; },
        ["color.b"] = (o, v) => { var g = (Graphic)o; g.color = g.color with { b = v }; },
        ["color.a"] = (o, v) => { var g = (Graphic)o; g.color = g.color with { a = v }; },
    };

    public static AnimatedProperty? Find(string type, string property)
    {
        if (type == nameof(RectTransform) && rect.TryGetValue(property, out var r))
            return new AnimatedProperty(static (o, _) => o.transform, null, r);
        // The curve's number becomes a flag at 0.5: a linear curve from 0 to 1 over one second
        // switches the object on halfway.
        if (type == nameof(SceneObject) && property == "active")
            return new AnimatedProperty(static (o, _) => o, null, static (o, v) => ((SceneObject)o).SetActive(v >= 0.5f));
        if (!graphic.TryGetValue(property, out var g)) return null;
        // The base name Graphic is accepted directly and matches any graphic on the object;
        // another name must be registered and derive from Graphic, or the cast in the colour
        // setters would fail.
        var componentType = type == nameof(Graphic) ? typeof(Graphic)
            : ComponentRegistry.TryGet(type, out var ct) && typeof(Graphic).IsAssignableFrom(ct.Type) ? ct.Type : null;
        return componentType is null ? null : new AnimatedProperty(static (o, t) => o.GetComponent(t!), componentType, g);
    }

    public static string Describe() =>
        "RectTransform: " + string.Join(", ", rect.Keys) + "; Graphic (or a graphic type): " + string.Join(", ", graphic.Keys) + "; SceneObject: active";

    /// <summary>
    /// Takes degrees and converts to radians, so 90 becomes about 1.571. Yaw, pitch and roll take
    /// y, x and z in that order.
    /// </summary>
    private static void SetZRotation(RectTransform t, float degrees)
    {
        var e = t.localEulerAngles;
        // Screens rotate about z only; keep x and y exactly when they are zero so no drift builds up.
        t.localRotation = e.X == 0 && e.Y == 0
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f)
            : Quaternion.CreateFromYawPitchRoll(e.Y * MathF.PI / 180f, e.X * MathF.PI / 180f, degrees * MathF.PI / 180f);
    }
}
