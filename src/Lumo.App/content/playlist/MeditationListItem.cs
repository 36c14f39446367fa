/*
 * Meditation form of the audio card: it takes titles and pictures from MeditationManager, opens
 * MeditationNode on a tap, and adds a shortened title and the minutes to what the base draws.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class MeditationListItem : AudioListItem<SingleMeditationData>
{
    protected override AudioCatalogManager<SingleMeditationData> Manager => MeditationManager.Instance;
    protected override MusicType Kind => MusicType.Meditaion;
    protected override void OpenPlayer(int id) => MeditationNode.OpenNode(id, 0, true);

    public override void Open()
    {
        base.Open();
        if (data is not null) gameObject.name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", data.id, Manager.GetTitleForId(data.id));
    }

    /// <summary>Past six characters a title shows its first five and "…".</summary>
    public static string ShortTitle(string title) => title.Length > 6 ? title[..5] + "…" : title;

    public override void RefreshView()
    {
        base.RefreshView();
        if (data is null) return;
        // With 6 characters a title stays whole; with 7, "ABCDEFG" becomes "ABCDE…". A missing
        // title shows as empty.
        if (titleText) titleText!.text = ShortTitle(Manager.GetTitleForId(data.id) ?? "");
        if (desText) desText!.text = data.displayTime + "分钟";
    }
}
