/*
 * Binds the favourites page to video records, looked up by id in VideoManager, and to
 * CollecionVideoItem cards.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

public sealed class CollecionVideo : CollectionPage<SingleVideoData, CollecionVideoItem>
{
    public override CollectType Kind => CollectType.Video;
    protected override SingleVideoData? Lookup(int id) => VideoManager.Instance.GetDataForId(id);
    /// <summary>
    /// Shrinks the cells to 80% before the spacing is worked out, so more columns may fit.
    /// </summary>
    protected override void AdaptGrid() => AdaptColumns(0.8f);
}
