namespace Lumo.Host;

public enum CurveInterpolation { Linear, Constant }

/// <summary>A value at a time; the interpolation says how the curve goes on to the next key.</summary>
public readonly record struct Keyframe(float time, float value, CurveInterpolation interpolation = CurveInterpolation.Linear);

/// <summary>One animated property: which object (path from the animated root), which component, which property.</summary>
public sealed class AnimationCurveBinding
{
    private readonly Keyframe[] keys;

    public AnimationCurveBinding(string path, string type, string property, IEnumerable<Keyframe> keys)
    {
        this.path = path ?? "";
        this.type = type ?? throw new ArgumentNullException(nameof(type));
        this.property = property ?? throw new ArgumentNullException(nameof(property));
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
        var i = 1;
        while (keys[i].time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        if (a.interpolation == CurveInterpolation.Constant || b.time <= a.time) return a.value;
        return a.value + (b.value - a.value) * ((time - a.time) / (b.time - a.time));
    }
}

/// <summary>
/// Keyframe curves over a subtree. Sampling sets each bound property to its curve's value at the
/// time (wrapped for a looping clip, held at the ends otherwise).
/// </summary>
public sealed class AnimationClip : HostObject
{
    private readonly List<AnimationCurveBinding> curves = new();
    private string clipName;
    private float? lengthValue;

    public AnimationClip(string name = "") => clipName = name;

    public override string name { get => clipName; set => clipName = value ?? ""; }

    /// <summary>Seconds; the last key's time unless set.</summary>
    public float length
    {
        get => lengthValue ?? (curves.Count == 0 ? 0 : curves.Max(c => c.keyframes[^1].time));
        set => lengthValue = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    public bool loop { get; set; }
    public IReadOnlyList<AnimationCurveBinding> Curves => curves;

    public AnimationCurveBinding SetCurve(string path, string type, string property, IEnumerable<Keyframe> keys)
    {
        var c = new AnimationCurveBinding(path, type, property, keys);
        curves.RemoveAll(o => o.path == c.path && o.type == c.type && o.property == c.property);
        curves.Add(c);
        return c;
    }

    /// <summary>The clip's own time for a play time: wrapped when looping, clamped otherwise.</summary>
    public float LocalTime(float time)
    {
        var len = length;
        if (len <= 0) return 0;
        if (!loop) return System.Math.Clamp(time, 0, len);
        var t = time % len;
        return t < 0 ? t + len : t;
    }

    /// <summary>Sets the animated properties of the subtree at root to their values at the time.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        var t = LocalTime(time);
        foreach (var c in curves)
            if (c.Property.Resolve(root, c.path) is { } target) c.Property.Set(target, c.Evaluate(t));
    }

    /// <summary>Samples with targets resolved once per curve (the animator keeps the cache).</summary>
    internal void Sample(SceneObject root, float time, object?[] targets)
    {
        var t = LocalTime(time);
        for (var i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var target = targets[i];
            if (target is null || target is HostObject { IsDestroyed: true })
                targets[i] = target = c.Property.Resolve(root, c.path);
            if (target is not null) c.Property.Set(target, c.Evaluate(t));
        }
    }
}
