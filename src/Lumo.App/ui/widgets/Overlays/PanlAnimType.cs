using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>Which track of the panel's animation ends its close.</summary>
public enum PanlAnimType { Point = 0, Scale = 1 }
