namespace Lumo.Host;

/// <summary>
/// Steps the tweens of one host once per frame on the scaled clock, after the late per-frame step
/// and before layout, so what a tween moves is laid out and drawn in the same frame.
/// </summary>
internal sealed class TweenRunner
{
    private readonly HostRuntime runtime;
    private readonly List<Tween2D> tweens = new();
    private readonly List<Tween2D> stepping = new();

    private TweenRunner(HostRuntime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(FramePhase.Layout, StepAll, order: -1000, due: () => tweens.Count > 0 ? 0 : double.PositiveInfinity);
    }

    public static TweenRunner For(HostRuntime runtime) => runtime.GetService(r => new TweenRunner(r));

    public int Count => tweens.Count;

    public void Add(Tween2D t) => tweens.Add(t);
    public void Remove(Tween2D t) => tweens.Remove(t);

    private void StepAll()
    {
        if (tweens.Count == 0) return;
        var dt = runtime.Clock.deltaTime;
        // Tweens started by a callback during this step begin in the next frame.
        stepping.AddRange(tweens);
        try
        {
            foreach (var t in stepping)
            {
                try { t.Step(dt); }
                catch (Exception e)
                {
                    runtime.Log.Exception(e, null);
                    t.Kill();
                }
            }
        }
        finally { stepping.Clear(); }
    }
}
