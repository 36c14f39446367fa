/*
 * Carries one finger's state by value, so an edited copy must be stored back.
 */
using System.Numerics;

namespace Lumo.Host;

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}
