/*
 * Gives one tutorial step its own type, with Game5TeachBlocksStep's behaviour unchanged.
 */
using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

public sealed class Game5TeachStep2 : Game5TeachBlocksStep { }
