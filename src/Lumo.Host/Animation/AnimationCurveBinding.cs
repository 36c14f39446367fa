/*
 * Holds one curve of a clip: its keys sorted by time, and the property they drive, looked up on
 * construction so that a bad name fails there and not during sampling. AnimationClip resolves the
 * target through Property and sets it to what Evaluate returns.
 */
namespace Lumo.Host;

/// <summary>One animated property: which object (path from the animated root), which component, which property.</summary>
public sealed class AnimationCurveBinding
{
    private readonly Keyframe[] keys;

    public AnimationCurveBinding(string path, string type, string property, IEnumerable<Keyframe> keys)
    {
        this.path = path ?? "";
        this.type = type ?? throw new ArgumentNullException(nameof(type));
        this.property = property ?? throw new ArgumentNullException(nameof(property));
        // Copies the keys; the sort is stable, so keys with equal times keep their given order.
        this.keys = keys.OrderBy(k => k.time).ToArray();
        if (this.keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        Property = AnimatedProperties.Find(type, property)
            ?? throw new ArgumentException($"'{type}.{property}' cannot be animated ({AnimatedProperties.Describe()}).", nameof(property));
    }

    public string path { get; }
    public string type { get; }
    public string property { get; }
    public IReadOnlyList<Keyframe> keyframes => keys;
    internal AnimatedProperty Property { get; }

    public float Evaluate(float time)
    {
        if (time <= keys[0].time) return keys[0].value;
        var last = keys[^1];
        if (time >= last.time) return last.value;
        // The time is now strictly between the first and last keys, so this search always stops
        // inside the array.
        var i = 1;
        while (keys[i].time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        if (a.interpolation == CurveInterpolation.Constant || b.time <= a.time) return a.value;
        // Keys (0, 10) and (2, 20) at time 0.5 give 10 + 10 * 0.25 = 12.5.
        return a.value + (b.value - a.value) * ((time - a.time) / (b.time - a.time));
    }
}
