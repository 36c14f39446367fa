/*
 * Fills the shared favourites page for training games, looked up in SingleGameManager, and keeps
 * the base page's grid.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

public sealed class CollecionTrain : CollectionPage<SingleGameData, CollecionTrainItem>
{
    public override CollectType Kind => CollectType.Train;
    protected override SingleGameData? Lookup(int id) => SingleGameManager.Instance.GetDataForId(id);
}
