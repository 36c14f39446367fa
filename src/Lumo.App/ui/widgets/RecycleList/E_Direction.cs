/*
 * Selects the axis along which RecycleList lays out and scrolls items.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

public enum E_Direction { Horizontal = 0, Vertical = 1 }
