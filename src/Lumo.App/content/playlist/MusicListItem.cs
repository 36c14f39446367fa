/*
 * Music form of the audio card: it opens MusicNode on a tap and adds the full title and a listener
 * line to the base's drawing.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class MusicListItem : AudioListItem<SingleMusicData>
{
    public const string ListenersFormat = "{0}人在听";

    protected override AudioCatalogManager<SingleMusicData> Manager => MusicManager.Instance;
    protected override MusicType Kind => MusicType.Music;
    protected override void OpenPlayer(int id) => MusicNode.OpenNode(id, 0, true);

    public override void RefreshView()
    {
        base.RefreshView();
        if (data is null) return;
        if (titleText) titleText!.text = Manager.GetTitleForId(data.id) ?? "";
        // The count is random, 200 to 999, and changes with each refresh; no record field feeds
        // it.
        if (desText) desText!.text = string.Format(CultureInfo.InvariantCulture, ListenersFormat, HostRuntime.RandomOrShared.Next(200, 1000));
    }
}
