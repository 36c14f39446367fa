namespace Lumo.Host;

/// <summary>A state of a controller: the clip it plays and at what speed.</summary>
public sealed class AnimatorState
{
    private AnimationClip? clip;

    internal AnimatorState(string name, AnimationClip? clip, float speed, AssetReference? clipReference)
    {
        this.name = name;
        this.clip = clip;
        this.speed = speed;
        ClipReference = clipReference;
    }

    public string name { get; }
    public float speed { get; set; }

    /// <summary>The clip; one named by reference is looked up again while it is not found (its bundle may open later).</summary>
    public AnimationClip? motion
    {
        get
        {
            if ((clip is null || clip.IsDestroyed) && ClipReference is { } r)
                clip = AssetResolver.Resolve(r, typeof(AnimationClip), null) as AnimationClip;
            return clip is { IsDestroyed: false } ? clip : null;
        }
        set => clip = value;
    }

    internal AssetReference? ClipReference { get; }
}

/// <summary>Goes from a state (or any state, "*") to another when every named bool has the given value.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string from, string to, IReadOnlyList<(string parameter, bool value)> conditions)
    {
        this.from = from;
        this.to = to;
        this.conditions = conditions;
    }

    public const string AnyState = "*";
    public string from { get; }
    public string to { get; }
    public IReadOnlyList<(string parameter, bool value)> conditions { get; }
}

/// <summary>States with clips, bool parameters with defaults, transitions on them and a default state.</summary>
public sealed class AnimatorController : HostObject
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();
    private readonly Dictionary<string, bool> parameters = new(StringComparer.Ordinal);
    private string controllerName;

    public AnimatorController(string name = "") => controllerName = name;

    public override string name { get => controllerName; set => controllerName = value ?? ""; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    public IReadOnlyDictionary<string, bool> Parameters => parameters;

    /// <summary>The state an animator starts in (the first state unless set).</summary>
    public string? defaultState { get; set; }

    public AnimatorState AddState(string stateName, AnimationClip? clip, float speed = 1f) => AddState(stateName, clip, speed, null);

    internal AnimatorState AddState(string stateName, AnimationClip? clip, float speed, AssetReference? reference)
    {
        if (FindState(stateName) is not null) throw new ArgumentException($"The state '{stateName}' exists already.", nameof(stateName));
        var s = new AnimatorState(stateName, clip, speed, reference);
        states.Add(s);
        return s;
    }

    public void AddParameter(string parameter, bool defaultValue = false) => parameters[parameter] = defaultValue;

    public AnimatorTransition AddTransition(string from, string to, params (string parameter, bool value)[] conditions)
    {
        if (from != AnimatorTransition.AnyState && FindState(from) is null) throw new ArgumentException($"No state '{from}'.", nameof(from));
        if (FindState(to) is null) throw new ArgumentException($"No state '{to}'.", nameof(to));
        foreach (var (p, _) in conditions)
            if (!parameters.ContainsKey(p)) throw new ArgumentException($"No parameter '{p}'.", nameof(conditions));
        var t = new AnimatorTransition(from, to, conditions);
        transitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }

    internal AnimatorState? DefaultState => (defaultState is null ? null : FindState(defaultState)) ?? (states.Count > 0 ? states[0] : null);
}
