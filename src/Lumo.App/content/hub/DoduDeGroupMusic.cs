/*
 * Shows the music of the chosen type as a grid, one tag per type.
 */
using System.Numerics;
using Lumo.App.Games;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class DoduDeGroupMusic : DoduDeGroupItem<MusicListItem, SingleMusicData>
{
    /// <summary>
    /// Ten records in four columns make three rows, the last with two cards and two placeholders.
    /// </summary>
    protected override int Columns => IsWide ? 4 : 3;

    public override void Init()
    {
        base.Init();
        CreateTagItems(MusicManager.Instance.types);
        items = new();
        if (toggleGroup) toggleGroup!.Init();
    }

    protected override List<SingleMusicData> RecordsFor(string tagType) => MusicManager.Instance.GetDataForsType(tagType);

    protected override void Bind(MusicListItem card, SingleMusicData record) => card.data = record;
}
