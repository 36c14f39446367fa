/*
 * Marks a touch's stage; InputState drops Ended and Canceled touches at the next BeginFrame.
 */
using System.Numerics;

namespace Lumo.Host;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
