namespace Lumo.App.Games;

/// <summary>A research professor behind a game; the names and birthday are shown as they are.</summary>
public class ProfessorInfoData
{
    public int id;
    public string chineseName = "";
    public string englishName = "";
    public string birthday = "";
    /// <summary>A text id.</summary>
    public string brief = "";
}
