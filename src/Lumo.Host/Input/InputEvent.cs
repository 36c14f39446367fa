using System.Numerics;

namespace Lumo.Host;

/// <summary>A window event queued for the next frame's input phase.</summary>
public abstract record InputEvent
{
    /// <summary>Pointer moved to a screen point (pixels, origin lower left).</summary>
    public sealed record MouseMove(Vector2 Position) : InputEvent;
    public sealed record MouseButton(int Button, bool Down) : InputEvent;
    public sealed record Scroll(Vector2 Delta) : InputEvent;
    public sealed record KeyChange(Key Key, bool Down) : InputEvent;
    public sealed record Text(string Value) : InputEvent;
    public sealed record TouchChange(int FingerId, Vector2 Position, TouchPhase Phase) : InputEvent;
    public sealed record Focus(bool HasFocus) : InputEvent;
    public sealed record Pause(bool Paused) : InputEvent;
    public sealed record Quit : InputEvent;
}
