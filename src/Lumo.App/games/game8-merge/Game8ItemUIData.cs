using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>How one level shows: its sprite, its description's text id and the settle bar's end value.</summary>
public sealed class Game8ItemUIData
{
    public Sprite? icon;
    public string des = "";
    public float slider;
}
