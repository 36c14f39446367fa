/*
 * Lists the online games that have a record, in one column and without type filters.
 */
using System.Numerics;
using Lumo.App.Games;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class DoduDeGroupTrain : DoduDeGroupItem<TrainListItem, SingleGameData>
{
    public const string FixedTag = "train";

    protected override int Columns => 1;

    public override void Init()
    {
        base.Init();
        items = new();
        // With no tags to choose from, Init starts the first rebuild with a fixed tag.
        ChangeTag(FixedTag);
    }

    protected override List<SingleGameData> RecordsFor(string tagType)
    {
        var games = SingleGameManager.Instance;
        var list = new List<SingleGameData>();
        // Cards follow the order of the ids; an id without a record is skipped and leaves no gap.
        foreach (var id in games.GetOnlineGameIds())
            if (games.GetDataForId(id) is { } data) list.Add(data);
        return list;
    }

    protected override void Bind(TrainListItem card, SingleGameData record) => card.data = record;
}
