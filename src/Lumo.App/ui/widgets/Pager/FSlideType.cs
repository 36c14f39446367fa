/*
 * Sets the axis along which a pager places and drags items.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

public enum FSlideType { Horizontal = 0, Vertical = 1 }
