using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>One sleep-clock option: minutes as a negative number (a count-down), 0 for off.</summary>
public sealed class MusicClockData
{
    public string title = "";
    public int time;
}
