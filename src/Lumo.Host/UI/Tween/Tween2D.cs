using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// Moves a 2D value from where its getter reads it now to a target over a duration, writing it
/// through its setter once per frame on the scaled clock (the last step writes the target exactly),
/// then calls its on-complete callback. Kill stops it where it is.
/// </summary>
public sealed class Tween2D
{
    private readonly Action<Vector2> setter;
    private readonly TweenRunner runner;
    private Action? onComplete;
    private float elapsed;

    private Tween2D(TweenRunner runner, Vector2 from, Vector2 to, Action<Vector2> setter, float duration, Ease ease)
    {
        this.runner = runner;
        this.setter = setter;
        StartValue = from;
        EndValue = to;
        Duration = Math.Max(0f, duration);
        this.ease = ease;
    }

    /// <summary>The easing used from the next step on (OutQuad unless set).</summary>
    public Ease ease { get; set; }

    public Vector2 StartValue { get; }
    public Vector2 EndValue { get; }
    public float Duration { get; }

    /// <summary>Still running: neither finished nor killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    /// <summary>Starts a tween on the current host; the value is read now and written each frame before layout.</summary>
    public static Tween2D To(Func<Vector2> getter, Action<Vector2> setter, Vector2 target, float duration, Ease ease = Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var runner = TweenRunner.For(HostRuntime.Current);
        var tween = new Tween2D(runner, getter(), target, setter, duration, ease);
        runner.Add(tween);
        return tween;
    }

    /// <summary>Sets the callback run once when the tween reaches its target (not when killed).</summary>
    public Tween2D OnComplete(Action callback)
    {
        onComplete = callback;
        return this;
    }

    public Tween2D SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Stops the tween; with complete it first jumps to the target and runs the callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Finish(); return; }
        IsActive = false;
        runner.Remove(this);
    }

    /// <summary>One frame: false once it is done.</summary>
    internal bool Step(float deltaTime)
    {
        if (!IsActive) return false;
        elapsed += deltaTime;
        if (elapsed >= Duration) { Finish(); return false; }
        setter(Vector2.Lerp(StartValue, EndValue, Easing.Evaluate(ease, elapsed / Duration)));
        return IsActive;
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        runner.Remove(this);
        setter(EndValue);
        onComplete?.Invoke();
    }
}
