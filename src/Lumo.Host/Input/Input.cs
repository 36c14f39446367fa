/*
 * Gives static access to the input snapshot of whichever host is current. Each read looks up
 * HostRuntime.Current again and goes to its InputState, so nothing is cached here and a change of
 * current host shows at once. The values move on when InputState.BeginFrame applies the queued
 * events.
 */
using System.Numerics;

namespace Lumo.Host;

/// <summary>Input of the current host.</summary>
public static class Input
{
    private static InputState State => HostRuntime.Current.Input;
    public static Vector2 mousePosition => State.MousePosition;
    public static Vector2 mouseScrollDelta => State.ScrollDelta;
    public static string inputString => State.TextThisFrame;
    public static int touchCount => State.Touches.Count;
    /// <summary>
    /// The index is a list position below touchCount, not a finger id, and can shift when an ended
    /// touch is removed.
    /// </summary>
    public static Touch GetTouch(int index) => State.Touches[index];
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    /// <summary>"Mouse X", "Mouse Y" (this frame's pointer movement in pixels) and "Mouse ScrollWheel".</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Mouse X" => State.MouseDelta.X,
        "Mouse Y" => State.MouseDelta.Y,
        "Mouse ScrollWheel" => State.ScrollDelta.Y,
        _ => 0f,
    };
}
