using Lumo.Host;

namespace Lumo.App.Content;

public enum BreatheTagType { Normal = 0, UpNew = 1 }

/// <summary>One breathing exercise; its pictures are fetched on first request and kept for the run.</summary>
public sealed class SingleBreatheData
{
    public int breatheId;
    public bool isPutAway;
    public string title = "";
    public string des = "";
    public bool isVip;
    public BreatheTagType tagType;
    public string beat = SingleBreatheManager.DefaultBeat;
    public Sprite? bg;
    public Sprite? display;
}

/// <summary>The file versions of an exercise's pictures; -1 for a file without a version.</summary>
public sealed class SingleBreatheHotDownData
{
    public int id;
    public int display = -1;
    public int bg = -1;
}

/// <summary>A background-music option; id -1 turns the music off.</summary>
public sealed class BreatheBgmData
{
    public int id;
    public bool isPutAway;
    public string title = "";
    public bool isVip;
}

/// <summary>A sleep-clock option: minutes as a negative number (a count-down), 0 for off.</summary>
public sealed class BreatheClockData
{
    public string title = "";
    public int time;
}
