using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The file versions of a wallpaper's full picture and thumbnail; −1 for none.</summary>
public sealed class SingleWallPaperHotDownData
{
    public int id;
    public int wallPaper = -1;
    public int display = -1;
}
