using Lumo.App.Core;

namespace Lumo.App.Content;

/// <summary>
/// What a long-audio player hands the mini-player when it is minimised, and what comes back when the
/// mini-player reopens it. Playlists are the player's own lists, shared, not copied.
/// </summary>
public sealed class MusicHoverData
{
    public MusicType musicType;
    public PlayModelEnum playModelEnum;
    public int musicCount;
    public int playIndex;
    /// <summary>FM channel, breathing exercise, or (music) the track playing when the mini-player is tapped.</summary>
    public int channelIndex;
    public List<SingleMusicData>? singleMusicDatas;
    public List<SingleMeditationData>? singleMeditationDatas;
    /// <summary>The sleep clock's total as its timer got it: negative counts down; 0 means no clock.</summary>
    public float maxTime;
    /// <summary>The sleep clock's value in seconds at the hand-over.</summary>
    public float curTime;
    /// <summary>Music: index of the clock option; breathing: the option's minutes.</summary>
    public int timeIndex;
}
