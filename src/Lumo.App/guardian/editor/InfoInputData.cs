using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>What the text entry window asks for and what was typed.</summary>
public sealed class InfoInputData
{
    public string title = "";
    public string des = "";
    public string inputValue = "";
}
