/*
 * Fills the shared favourites page for music: Lookup turns a favourite's id into its MusicManager
 * record, shown by a CollecionMusicItem.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

public sealed class CollecionMusic : CollectionPage<SingleMusicData, CollecionMusicItem>
{
    public override CollectType Kind => CollectType.Music;
    protected override SingleMusicData? Lookup(int id) => MusicManager.Instance.GetDataForId(id);
    protected override void AdaptGrid() => AdaptColumns(1);
}
