namespace Lumo.Host;

/// <summary>A value at a time; the interpolation says how the curve goes on to the next key.</summary>
public readonly record struct Keyframe(float time, float value, CurveInterpolation interpolation = CurveInterpolation.Linear);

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
