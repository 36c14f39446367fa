/*
 * Fills the shared favourites page for meditations: Lookup turns a favourite's id into its
 * MeditationManager record, shown by a CollecionMeditationItem in the grid.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

public sealed class CollecionMeditation : CollectionPage<SingleMeditationData, CollecionMeditationItem>
{
    public override CollectType Kind => CollectType.Meditation;
    protected override SingleMeditationData? Lookup(int id) => MeditationManager.Instance.GetDataForId(id);
    protected override void AdaptGrid() => AdaptColumns(1);
}
