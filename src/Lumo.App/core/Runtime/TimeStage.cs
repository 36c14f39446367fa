using System.Globalization;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>The parts of a day the app greets by.</summary>
public enum TimeStage { Morning = 1, Noon = 2, Afternoon = 3, Night = 4 }
