/*
 * Fills the shared favourites page for the Breathe kind: Lookup turns a favourite's id into its
 * SingleBreatheManager record, shown by a CollecionBellesLettresItem.
 */
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

public sealed class CollecionBellesLettres : CollectionPage<SingleBreatheData, CollecionBellesLettresItem>
{
    public override CollectType Kind => CollectType.Breathe;
    protected override SingleBreatheData? Lookup(int id) => SingleBreatheManager.Instance.GetDataForId(id);
    protected override void AdaptGrid() => AdaptColumns(0.8f);
}
