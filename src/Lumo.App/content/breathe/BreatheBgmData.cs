using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>A background-music option; id -1 turns the music off.</summary>
public sealed class BreatheBgmData
{
    public int id;
    public bool isPutAway;
    public string title = "";
    public bool isVip;
}
