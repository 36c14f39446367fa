/*
 * Names the two meditation tag numbers, which SingleMeditationData casts from integers.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Content;

public enum MeditationTagType { Normal = 0, UpNew = 1 }
