using Lumo.Host;

namespace Lumo.App.Content;

public enum WallPaperTagType { Normal = 0, UpNew = 1 }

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

/// <summary>The file versions of a wallpaper's full picture and thumbnail; −1 for none.</summary>
public sealed class SingleWallPaperHotDownData
{
    public int id;
    public int wallPaper = -1;
    public int display = -1;
}
