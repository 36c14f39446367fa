using System.Runtime.CompilerServices;
using System.Numerics;

namespace Lumo.Host;

/// <summary>
/// This frame's input, built in the input phase from queued window events
/// ("went down this frame" flags last exactly one frame).
/// </summary>
public sealed class InputState
{
    private readonly object gate = new();
    private readonly List<InputEvent> queued = new();
    private readonly bool[] held = new bool[3], down = new bool[3], up = new bool[3];
    private readonly HashSet<Key> keysHeld = new(), keysDown = new(), keysUp = new();
    private readonly List<Touch> touches = new();
    private Vector2 lastMouse;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public string TextThisFrame { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => touches;
    public string Clipboard { get; set; } = "";

    /// <summary>Queues an event (any thread); it takes effect in the next input phase.</summary>
    public void Enqueue(InputEvent e) { lock (gate) queued.Add(e); }

    /// <summary>Events queued for the next frame, or the last frame applied some (its one-frame flags and deltas must clear).</summary>
    internal bool HasPending
    {
        get { lock (gate) return queued.Count > 0 || lastFrameHadEvents; }
    }

    private bool lastFrameHadEvents;

    public bool GetMouseButton(int b) => b is >= 0 and < 3 && held[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && down[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && up[b];
    public bool GetKey(Key k) => keysHeld.Contains(k);
    public bool GetKeyDown(Key k) => keysDown.Contains(k);
    public bool GetKeyUp(Key k) => keysUp.Contains(k);
    public bool ControlHeld => keysHeld.Contains(Key.LeftControl) || keysHeld.Contains(Key.RightControl);

    /// <summary>Phase 2: applies queued events; returns the focus, pause and quit events for the host to deliver.</summary>
    private readonly List<InputEvent> frameNotices = new();

    /// <summary>This frame's focus, pause and quit notices (the list is reused by the next frame).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal List<InputEvent> BeginFrame()
    {
        InputEvent[] batch;
        lock (gate) { batch = queued.ToArray(); queued.Clear(); }
        // A touch that ended still has its removal ahead.
        lastFrameHadEvents = batch.Length > 0 || touches.Exists(static t => t.phase != TouchPhase.Stationary);
        Array.Clear(down); Array.Clear(up);
        keysDown.Clear(); keysUp.Clear();
        ScrollDelta = Vector2.Zero;
        TextThisFrame = "";
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            if (touches[i].phase is TouchPhase.Ended or TouchPhase.Canceled) { touches.RemoveAt(i); continue; }
            var t = touches[i]; t.phase = TouchPhase.Stationary; t.deltaPosition = Vector2.Zero; touches[i] = t;
        }
        // One list for the frame's notices: a frame without them allocates nothing here.
        var notices = frameNotices;
        notices.Clear();
        var text = "";
        foreach (var e in batch)
        {
            switch (e)
            {
                case InputEvent.MouseMove m: MousePosition = m.Position; break;
                case InputEvent.MouseButton b when b.Button is >= 0 and < 3:
                    if (b.Down && !held[b.Button]) { held[b.Button] = true; down[b.Button] = true; }
                    else if (!b.Down && held[b.Button]) { held[b.Button] = false; up[b.Button] = true; }
                    break;
                case InputEvent.Scroll s: ScrollDelta += s.Delta; break;
                case InputEvent.KeyChange k:
                    if (k.Down && keysHeld.Add(k.Key)) keysDown.Add(k.Key);
                    else if (!k.Down && keysHeld.Remove(k.Key)) keysUp.Add(k.Key);
                    break;
                case InputEvent.Text t: text += t.Value; break;
                case InputEvent.TouchChange tc: ApplyTouch(tc); break;
                default: notices.Add(e); break;
            }
        }
        TextThisFrame = text;
        MouseDelta = MousePosition - lastMouse;
        lastMouse = MousePosition;
        return notices;
    }

    private void ApplyTouch(InputEvent.TouchChange tc)
    {
        var i = touches.FindIndex(t => t.fingerId == tc.FingerId);
        if (i < 0)
        {
            if (tc.Phase != TouchPhase.Began) return;
            touches.Add(new Touch { fingerId = tc.FingerId, position = tc.Position, phase = TouchPhase.Began });
            return;
        }
        var t = touches[i];
        t.deltaPosition += tc.Position - t.position;
        t.position = tc.Position;
        t.phase = t.phase == TouchPhase.Began && tc.Phase == TouchPhase.Moved ? TouchPhase.Began : tc.Phase;
        touches[i] = t;
    }
}
