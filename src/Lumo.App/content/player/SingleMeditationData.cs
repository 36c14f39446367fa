using System.Text.Json.Nodes;
using Lumo.App.Core;

namespace Lumo.App.Content;

/// <summary>One meditation or music item of its catalogue table.</summary>
public sealed class SingleMeditationData
{
    public int id;
    public string type = "";
    public bool isPutAway = true;
    /// <summary>Text id of the title.</summary>
    public string title = "";
    public string des = "";
    public bool isVip = true;
    public int tagType;
    /// <summary>Minutes as the cards print them.</summary>
    public string displayTime = "";

    public static SingleMeditationData FromRow(JsonNode row) => new()
    {
        id = row.TryGetInt("Id", -1),
        type = row.TryGetString("Type"),
        isPutAway = row.TryGetString("IsPutAway", "1") == "1",
        title = row.TryGetString("Title"),
        des = row.TryGetString("Des"),
        isVip = row.TryGetString("IsVip", "1") == "1",
        tagType = int.TryParse(row.TryGetString("Tag", "0"), out var t) ? t : 0,
        displayTime = row.TryGetString("DisplayTime"),
    };
}
