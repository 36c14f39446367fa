using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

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

    /// <summary>The brief in the current language; a brief that is no text id comes back as it is.</summary>
    public string GetBrief() => MultilingualManager.GetTextDescribeFromId(brief) ?? "";

    public static string HeadIconUrl(int professorId) =>
        NetWorkConfigUtils.ContentAssetsUrl + "Game/Professor/" + professorId.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>The professor's photo through the download cache (version −1: by address alone); null on failure.</summary>
    public void GetProfessorHeadIcon(int hotdown, Action<Sprite?>? callback) =>
        MiscUtils.DownloadSpriteOrGetLocal(HeadIconUrl(id), sprite => callback?.Invoke(sprite), _ => callback?.Invoke(null), hotdown);
}
