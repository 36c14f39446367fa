namespace Lumo.App.Games;

/// <summary>
/// Game 5's spawn schedule, free of the scene: when the next block is due, on which track, and when the
/// run has spawned its last. The view feeds it each frame's time, the song's length and its blocks in play.
/// </summary>
public sealed class Game5Scheduler
{
    public const int TrackCount = 4;

    public readonly float fallTime, minInterval, minDelay, maxDelay;
    public readonly int maxCount;
    private readonly Random random;
    public float elapsed, delay, delaySum;
    public int spawned;
    public bool finished;
    /// <summary>The last four blocks, oldest first.</summary>
    public readonly List<Game5BlockData> lastFour = new();

    public Game5Scheduler(float fallTime, float blockHeight, float trackLength, int maxCount, Random random)
    {
        this.fallTime = fallTime;
        this.maxCount = maxCount;
        this.random = random;
        minInterval = MinInterval(fallTime, blockHeight, trackLength);
        (minDelay, maxDelay) = DelayRange(fallTime, minInterval, maxCount);
    }

    /// <summary>The time a block needs to fall its own height, to two decimals (halves to even), plus a margin.</summary>
    public static float MinInterval(float fallTime, float blockHeight, float trackLength)
    {
        var x = fallTime * blockHeight / trackLength;
        return (float)(Math.Round((decimal)x, 2, MidpointRounding.ToEven) + 0.01m);
    }

    public static (float min, float max) DelayRange(float fallTime, float minInterval, int maxCount)
    {
        var min = minInterval * 0.25f;
        return (min, Math.Max(2 * fallTime / Math.Max(maxCount, 1), min));
    }

    /// <summary>A float from min to max, both ends possible.</summary>
    public static float Uniform(Random random, float min, float max) => Math.Min(min + (float)random.NextDouble() * (max - min), max);

    /// <summary>Tracks on which no block came within the minimum interval before a spawn after <paramref name="wait"/>.</summary>
    public static List<int> FreeTracks(IReadOnlyList<Game5BlockData> lastFour, float wait, float minInterval)
    {
        var free = new List<int> { 0, 1, 2, 3 };
        var s = wait;
        for (var i = lastFour.Count - 1; i >= 0 && s < minInterval; i--)
        {
            free.Remove(lastFour[i].trackIndex);
            s += lastFour[i].delayTime;
        }
        return free;
    }

    /// <summary>
    /// One check: null when nothing comes this frame, else the new block's record. Nothing counts while the
    /// song is unknown (length 0) or the game is paused.
    /// </summary>
    public Game5BlockData? Tick(float deltaTime, float songLength, bool paused, int inPlay)
    {
        if (finished || songLength <= 0 || paused) return null;
        elapsed += deltaTime;
        if (elapsed < delay || inPlay >= maxCount) return null;
        var free = FreeTracks(lastFour, delay, minInterval);
        // Four blocks within the interval leave no free track: the oldest one's has waited longest.
        var track = free.Count > 0 ? free[random.Next(free.Count)] : lastFour[0].trackIndex;
        var block = new Game5BlockData { trackIndex = track, delayTime = delay, isEnable = true };
        lastFour.Add(block);
        if (lastFour.Count > TrackCount) lastFour.RemoveAt(0);
        elapsed = 0;
        delaySum += delay;
        delay = Uniform(random, minDelay, maxDelay);
        spawned++;
        if (delaySum + fallTime + 1 > songLength) finished = true;
        return block;
    }
}
