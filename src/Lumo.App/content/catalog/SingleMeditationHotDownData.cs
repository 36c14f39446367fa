/*
 * Gives meditation version records their own type, adding no members.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class SingleMeditationHotDownData : SingleAudioHotDownData { }
