using Lumo.Host;

namespace Lumo.App.Content;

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
