using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>One video of the catalogue; the cover is fetched on first request and then kept.</summary>
public sealed class SingleVideoData
{
    public int videoId;
    public string type = "";
    /// <summary>Carried as read; no list filters on it.</summary>
    public bool isPutAway;
    /// <summary>A text id, resolved when shown.</summary>
    public string title = "";
    public bool isVip;
    public VideoTagType tagType;
    public Sprite? display;
}
