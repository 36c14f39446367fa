/*
 * Names the keys that KeyChange events carry and InputState tracks as held.
 */
using System.Numerics;

namespace Lumo.Host;

public enum Key
{
    None, Escape, Return, Backspace, Delete, LeftArrow, RightArrow, UpArrow, DownArrow, Home, End, Tab,
    A, C, V, X, Z, LeftShift, RightShift, LeftControl, RightControl, Space, Q, R, D,
}
