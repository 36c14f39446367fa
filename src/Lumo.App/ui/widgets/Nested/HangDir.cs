using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>Which end of the outer view the inner view hangs at.</summary>
public enum HangDir { Up = 0, Down = 1, Left = 2, Right = 3 }
