namespace Lumo.Host;

/// <summary>
/// Plays a controller on its object's subtree: the current state's clip advances on the scaled clock
/// in the per-frame phase, and bool parameters switch states through the controller's transitions.
/// Becoming enabled restarts it in the default state with the parameters at their defaults.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, object?[]> targets = new(ReferenceEqualityComparer.Instance);
    private AnimatorController? controllerValue;
    private AnimatorState? current;
    private float stateTime;

    [SerializeField]
    public AnimatorController? controller
    {
        get => controllerValue;
        set
        {
            if (ReferenceEquals(controllerValue, value)) return;
            controllerValue = value;
            targets.Clear();
            if (isActiveAndEnabled) Restart();
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float speed { get; set; } = 1f;

    public string? currentStateName => current?.name;

    /// <summary>Seconds played in the current state (before wrapping).</summary>
    public float currentStateTime => stateTime;

    public bool GetBool(string parameter) =>
        bools.TryGetValue(parameter, out var v) ? v : controllerValue?.Parameters.GetValueOrDefault(parameter) ?? false;

    /// <summary>Sets a parameter the controller declares; the switch it causes happens in the next update.</summary>
    public void SetBool(string parameter, bool value)
    {
        if (controllerValue is null || !controllerValue.Parameters.ContainsKey(parameter)) return;
        bools[parameter] = value;
    }

    /// <summary>Jumps to a state at once and shows its first pose.</summary>
    public void Play(string stateName)
    {
        if (controllerValue?.FindState(stateName) is not { } s) return;
        Enter(s);
        Sample();
    }

    protected override void OnEnabled() => Restart();

    // A state plays every frame; without a controller or state there is nothing to sample.
    protected internal override double NextUpdateDue => controllerValue is null || current is null ? double.PositiveInfinity : 0;

    protected override void OnUpdate()
    {
        if (controllerValue is null || current is null) return;
        if (NextState() is { } next) Enter(next);
        stateTime += Time.deltaTime * speed * current.speed;
        Sample();
    }

    private void Restart()
    {
        bools.Clear();
        current = null;
        stateTime = 0;
        if (controllerValue?.DefaultState is not { } s) return;
        Enter(s);
        Sample();
    }

    private void Enter(AnimatorState s)
    {
        current = s;
        stateTime = 0;
    }

    private AnimatorState? NextState()
    {
        foreach (var t in controllerValue!.Transitions)
        {
            var fromAny = t.from == AnimatorTransition.AnyState;
            if (!fromAny && t.from != current!.name) continue;
            if (fromAny && t.to == current!.name) continue;
            var holds = true;
            foreach (var (p, v) in t.conditions) if (GetBool(p) != v) { holds = false; break; }
            if (holds) return controllerValue.FindState(t.to);
        }
        return null;
    }

    private void Sample()
    {
        if (current?.motion is not { } clip) return;
        if (!targets.TryGetValue(clip, out var cache) || cache.Length != clip.Curves.Count)
            targets[clip] = cache = new object?[clip.Curves.Count];
        clip.Sample(gameObject, stateTime, cache);
    }
}
