namespace Lumo.App.Community;

/// <summary>The hot list: its header offers random official topics.</summary>
public sealed class HotWorriesPnl : RavOdiTabPanelBase
{
    public RavOdiTopicGroup? topicGroup;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (!topicGroup) return;
        topicGroup!.Init();
        topicGroup.Open();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
    }
}
