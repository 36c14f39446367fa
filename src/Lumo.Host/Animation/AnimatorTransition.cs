namespace Lumo.Host;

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
