using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The file versions of an item; -1 for a file without a version.</summary>
public class SingleAudioHotDownData
{
    public int id;
    public int display = -1;
    public int bg = -1;
    public int audio = -1;
}
