/*
 * Lists the ways a canvas can be rendered: screen-space overlay alone.
 */
using System.Numerics;

namespace Lumo.Host;

public enum RenderMode { ScreenSpaceOverlay }
