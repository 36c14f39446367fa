/*
 * Shows the meditations of the chosen type as a grid, one tag per type.
 */
using System.Numerics;
using Lumo.App.Games;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class DoduDeGroupMeditation : DoduDeGroupItem<MeditationListItem, SingleMeditationData>
{
    /// <summary>
    /// Seven records in three columns make three rows, the last with one card and two invisible
    /// placeholders.
    /// </summary>
    protected override int Columns => IsWide ? 4 : 3;

    public override void Init()
    {
        base.Init();
        CreateTagItems(MeditationManager.Instance.types);
        items = new();
        if (toggleGroup) toggleGroup!.Init();
    }

    protected override List<SingleMeditationData> RecordsFor(string tagType) => MeditationManager.Instance.GetDataForsType(tagType);

    protected override void Bind(MeditationListItem card, SingleMeditationData record) => card.data = record;
}
