namespace Lumo.App.Games;

/// <summary>One spawned block as the scheduler remembers it.</summary>
public sealed class Game5BlockData
{
    public int trackIndex;
    /// <summary>The delay that elapsed just before this block came (0 for the run's first).</summary>
    public float delayTime;
    public bool isEnable;
}
