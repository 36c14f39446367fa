/*
 * Lists the breathing exercises in a grid without type filters, from a list taken once in Init.
 */
using System.Numerics;
using Lumo.App.Games;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class DoduDeGroupBreathe : DoduDeGroupItem<BreatheListItem, SingleBreatheData>
{
    public const string FixedTag = "breathe";

    /// <summary>The exercises present when the group was first opened.</summary>
    [NonSerialized] public List<SingleBreatheData> datas = new();

    protected override int Columns => IsWide ? 3 : 2;

    public override void Init()
    {
        base.Init();
        // Must be filled before ChangeTag, which asks RecordsFor for this list at once.
        datas = SingleBreatheManager.Instance.GetDatas().Values.ToList();
        items = new();
        // No tags are created here, so Init starts the first rebuild itself.
        ChangeTag(FixedTag);
    }

    protected override List<SingleBreatheData> RecordsFor(string tagType) => datas;

    protected override void Bind(BreatheListItem card, SingleBreatheData record) => card.data = record;
}
