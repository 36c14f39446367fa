using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Game 2's record: faces answered, share of right answers (percent) and the fastest right answer (seconds).</summary>
public sealed class Game2Data : SingleGameData
{
    public float rounds;
    public float correct;
    public float fastestSpeed;
}
