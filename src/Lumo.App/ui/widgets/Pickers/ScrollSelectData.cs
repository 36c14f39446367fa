using System.Numerics;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>What a wheel picker window shows: a title, the texts of each column and the text to preselect per column.</summary>
public class ScrollSelectData
{
    public string? title;
    public List<List<string>> contents = new();
    public List<string> selects = new();
}
