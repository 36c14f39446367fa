/*
 * Holds the state graph an Animator plays, while the playing position and current parameter values
 * stay in the Animator. Parameters and states must be added before the transitions that use them,
 * because AddTransition accepts only names already present. States are linked by name, and
 * FindState resolves a name by searching the list.
 */
namespace Lumo.Host;

/// <summary>States with clips, bool parameters with defaults, transitions on them and a default state.</summary>
public sealed class AnimatorController : HostObject
{
    private readonly List<AnimatorState> states = new();
    /// <summary>
    /// Kept in the order added, which is their priority: Animator takes the first one that holds.
    /// </summary>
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

    /// <summary>
    /// Refusing a second state of the same name keeps FindState unambiguous. The reference lets the
    /// state find its clip later when none is given now.
    /// </summary>
    internal AnimatorState AddState(string stateName, AnimationClip? clip, float speed, AssetReference? reference)
    {
        if (FindState(stateName) is not null) throw new ArgumentException($"The state '{stateName}' exists already.", nameof(stateName));
        var s = new AnimatorState(stateName, clip, speed, reference);
        states.Add(s);
        return s;
    }

    /// <summary>
    /// Declaring a parameter again replaces its default instead of throwing.
    /// </summary>
    public void AddParameter(string parameter, bool defaultValue = false) => parameters[parameter] = defaultValue;

    public AnimatorTransition AddTransition(string from, string to, params (string parameter, bool value)[] conditions)
    {
        if (from != AnimatorTransition.AnyState && FindState(from) is null) throw new ArgumentException($"No state '{from}'.", nameof(from));
        if (FindState(to) is null) throw new ArgumentException($"No state '{to}'.", nameof(to));
        // No conditions at all is valid and makes a transition that always holds.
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

    /// <summary>
    /// An unset or unknown name falls back to the first state, so this is null only when there are
    /// no states.
    /// </summary>
    internal AnimatorState? DefaultState => (defaultState is null ? null : FindState(defaultState)) ?? (states.Count > 0 ? states[0] : null);
}
