using System.Numerics;
using Lumo.Host;

namespace Lumo.Desktop;

/// <summary>
/// Replays an input script through <see cref="InputState.Enqueue"/>, the path real window input
/// takes. Called before each frame with the host time that frame will have, it queues what that
/// frame should see: a step is due in the first frame at or after its time; a click or key press
/// goes down in that frame and up in the next; a drag moves frame by frame over its duration and
/// lifts in the frame after it arrived. A wait stops the script's clock until its object is there:
/// script time is host time less what was spent waiting. A press waits for the frame after the
/// pointer's earlier gesture lifted, and the steps after it wait with it: a long frame in a window
/// can make several steps due at once, and two clicks must not run together.
/// </summary>
internal sealed class InputScriptPlayer
{
    // Frame times are sums of 1/60 s steps; without a little slack "0.1" could land a frame late.
    private const double TimeTolerance = 1e-6;
    private readonly IReadOnlyList<ScriptStep> steps;
    private readonly InputState input;
    private readonly Func<ScreenMapping> mapping;
    private readonly Func<string, bool> present;
    private readonly List<Gesture> active = new();
    private int next;
    private double waited;
    private bool holding;

    public InputScriptPlayer(InputScript script, InputState input, Func<ScreenMapping> mapping, Func<string, bool>? present = null)
    {
        steps = script.Steps;
        this.input = input;
        this.mapping = mapping;
        this.present = present ?? (_ => true);
    }

    /// <summary>Every step was played and every gesture released.</summary>
    public bool Finished => next >= steps.Count && active.Count == 0;

    /// <summary>Queues the input of the coming frame, which runs at <paramref name="frameTime"/> (unscaled host seconds).</summary>
    public void BeforeFrame(double frameTime)
    {
        var map = mapping();
        var scriptTime = frameTime - waited;
        var pointerBusy = PointerGestureActive();
        // Gestures begun in earlier frames go first, so a release lands before a new press.
        for (var i = 0; i < active.Count; i++)
        {
            if (!active[i].Advance(scriptTime, map)) continue;
            active.RemoveAt(i--);
        }
        while (next < steps.Count && steps[next].Time <= scriptTime + TimeTolerance)
        {
            if (pointerBusy && steps[next] is ScriptStep.Click or ScriptStep.Drag or ScriptStep.Down) break;
            if (steps[next] is ScriptStep.WaitFor w)
            {
                // The clock stays at the wait's time until the object shows.
                if (!present(w.Name))
                {
                    waited = frameTime - w.Time;
                    holding = true;
                    return;
                }
                // Met after holding: this frame is the wait's own time, so later steps keep their spacing from it.
                if (holding)
                {
                    waited = frameTime - w.Time;
                    scriptTime = w.Time;
                    holding = false;
                }
            }
            var g = Begin(steps[next++], map);
            if (g is null) continue;
            active.Add(g);
            pointerBusy |= g is Release or DragGesture;
        }
    }

    private bool PointerGestureActive()
    {
        foreach (var g in active)
            if (g is Release or DragGesture) return true;
        return false;
    }

    private Gesture? Begin(ScriptStep step, ScreenMapping map)
    {
        switch (step)
        {
            case ScriptStep.Click c:
                Press(map.ToScreen(c.X, c.Y));
                return new Release(this, map.ToScreen(c.X, c.Y));
            case ScriptStep.Drag d:
                Press(map.ToScreen(d.X1, d.Y1));
                return new DragGesture(this, d);
            case ScriptStep.Down d:
                Press(map.ToScreen(d.X, d.Y));
                return null;
            case ScriptStep.Up u:
                input.Enqueue(new InputEvent.MouseMove(map.ToScreen(u.X, u.Y)));
                input.Enqueue(new InputEvent.MouseButton(0, false));
                return null;
            case ScriptStep.Move m:
                input.Enqueue(new InputEvent.MouseMove(map.ToScreen(m.X, m.Y)));
                return null;
            case ScriptStep.KeyPress k:
                input.Enqueue(new InputEvent.KeyChange(k.Key, true));
                return new KeyRelease(this, k.Key);
            case ScriptStep.TypeText t:
                input.Enqueue(new InputEvent.Text(t.Text));
                return null;
            case ScriptStep.WaitFor:
                return null;
            default:
                throw new ArgumentOutOfRangeException(nameof(step), step, "unknown script step");
        }
    }

    private void Press(Vector2 at)
    {
        input.Enqueue(new InputEvent.MouseMove(at));
        input.Enqueue(new InputEvent.MouseButton(0, true));
    }

    /// <summary>Something begun in one frame and finished in a later one; true when done.</summary>
    private abstract class Gesture(InputScriptPlayer player)
    {
        protected InputState Input => player.input;
        public abstract bool Advance(double frameTime, ScreenMapping map);
    }

    private sealed class Release(InputScriptPlayer player, Vector2 at) : Gesture(player)
    {
        public override bool Advance(double frameTime, ScreenMapping map)
        {
            Input.Enqueue(new InputEvent.MouseMove(at));
            Input.Enqueue(new InputEvent.MouseButton(0, false));
            return true;
        }
    }

    private sealed class KeyRelease(InputScriptPlayer player, Key key) : Gesture(player)
    {
        public override bool Advance(double frameTime, ScreenMapping map)
        {
            Input.Enqueue(new InputEvent.KeyChange(key, false));
            return true;
        }
    }

    private sealed class DragGesture(InputScriptPlayer player, ScriptStep.Drag drag) : Gesture(player)
    {
        private bool arrived;

        public override bool Advance(double frameTime, ScreenMapping map)
        {
            if (arrived)
            {
                Input.Enqueue(new InputEvent.MouseButton(0, false));
                return true;
            }
            var t = drag.Duration <= 0 ? 1.0 : Math.Clamp((frameTime + TimeTolerance - drag.Time) / drag.Duration, 0.0, 1.0);
            var x = drag.X1 + (drag.X2 - drag.X1) * (float)t;
            var y = drag.Y1 + (drag.Y2 - drag.Y1) * (float)t;
            Input.Enqueue(new InputEvent.MouseMove(map.ToScreen(x, y)));
            arrived = t >= 1.0;
            return false;
        }
    }
}
