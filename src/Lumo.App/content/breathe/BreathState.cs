/*
 * Phases of a breathing beat; BreatheItem counts down Hold and animates the others.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Content;

public enum BreathState { Inhale = 1, Hold = 2, Expiration = 3 }
