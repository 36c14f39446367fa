using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>One wallpaper of the catalogue: the full picture (released when too many are held) and the list thumbnail.</summary>
public sealed class SingleWallPaperData
{
    public int wallPaperId;
    public string type = "";
    /// <summary>Carried as read; no list filters on it.</summary>
    public bool isPutAway;
    public bool isVip;
    public WallPaperTagType tagType;
    public Texture2D? wallPaper;
    public Texture2D? display;
}
