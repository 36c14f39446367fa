/*
 * Shows the videos of the chosen type as a grid, one tag per type.
 */
using System.Numerics;
using Lumo.App.Games;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class DoduDeGroupVideo : DoduDeGroupItem<VideoListItem, SingleVideoData>
{
    protected override int Columns => IsWide ? 3 : 2;

    /// <summary>
    /// Read only by ShowDisplay, which waits three frames after each card; CreateItems asks for
    /// pictures without this delay.
    /// </summary>
    protected override int DisplayEvery => 3;

    public override void Init()
    {
        base.Init();
        CreateTagItems(VideoManager.Instance.types);
        items = new();
        if (toggleGroup) toggleGroup!.Init();
    }

    protected override List<SingleVideoData> RecordsFor(string tagType) => VideoManager.Instance.GetDataForsType(tagType);

    protected override void Bind(VideoListItem card, SingleVideoData record) => card.data = record;
}
