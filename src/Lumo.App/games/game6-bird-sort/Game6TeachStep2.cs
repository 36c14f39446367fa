/*
 * Adds nothing to Game6TimedTeachStep, whose StartStep ends the step after 2 s.
 */
using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

public sealed class Game6TeachStep2 : Game6TimedTeachStep { }
