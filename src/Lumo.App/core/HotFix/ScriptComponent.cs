using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// A script object living as a component: the frame's notices are passed to the script's methods of the
/// same names when its class has them. The script reaches the scene through its field "instance" (this).
/// </summary>
public sealed class ScriptComponent : Behaviour
{
    private ScriptClass? cls;
    private ScriptInstance? self;

    /// <summary>The script object.</summary>
    public object? instance { get; private set; }

    public ScriptDomain? appdomain { get; private set; }

    /// <summary>Links the script object and runs its creation and enabling code at once.</summary>
    internal void Attach(object script, ScriptDomain? domain)
    {
        instance = script;
        appdomain = domain;
        cls = domain?.Find(script.GetType().FullName!);
        self = cls is null ? null : new ScriptInstance(cls, script);
        ScriptFields.Set(script, "instance", this);
        Call(nameof(OnCreated));
        if (isActiveAndEnabled) Call(nameof(OnEnabled));
    }

    private void Call(string method)
    {
        if (cls?.FindMethod(method, 0) is not { } m) return;
        m.Invoke(self, null);
    }

    protected override void OnEnabled() => Call(nameof(OnEnabled));
    protected override void OnFirstFrame() => Call(nameof(OnFirstFrame));
    protected override void OnUpdate() => Call(nameof(OnUpdate));
    protected override void OnLateUpdate() => Call(nameof(OnLateUpdate));
    protected override void OnDisabled() => Call(nameof(OnDisabled));
    protected override void OnDestroyed() => Call(nameof(OnDestroyed));

    public override string ToString() => instance?.ToString() ?? base.ToString();
}
