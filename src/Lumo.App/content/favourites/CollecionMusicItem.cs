/*
 * Binds the shared audio card to music, with MusicManager as catalogue and MusicNode as player.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class CollecionMusicItem : CollectionAudioItem<SingleMusicData>
{
    public const string ListenersFormat = "{0}人在听";
    protected override AudioCatalogManager<SingleMusicData> Manager => MusicManager.Instance;
    protected override MusicType Kind => MusicType.Music;
    /// <summary>
    /// The record is not consulted: the line is built from the format and the bounds 200 and 999.
    /// </summary>
    protected override string Line(SingleMusicData record) => Count(ListenersFormat, 200, 999);
    protected override void OpenPlayer(int id) => MusicNode.OpenNode(id, 0, true);
}
