namespace Lumo.App.Games;

/// <summary>What lists and the ready page show of one game: text ids, pictures fetched once, sources and values.</summary>
public class SingleGameUIData
{
    public int gameId;
    public string gameName = "";
    public string des = "";
    public string target = "";
    public Lumo.Host.Sprite? displayIcon;
    public Lumo.Host.Sprite? displayImg;
    public string subject = "";
    public List<string> subjectSources = new();
    public List<string> subjectSourceLinks = new();
    public string researchBasis = "";
    /// <summary>−1: none.</summary>
    public int professorId = -1;
    /// <summary>Value ids: each is its own name's text id and names its icon.</summary>
    public List<string> values = new();
}
