/*
 * Fills a fixed set of topic rows with random topics and random reader counts. Init wires the
 * shuffle button and the rows; Open and the button both go through Change, which draws everything
 * anew.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Community;

/// <summary>The hot list's header: a few random official topics with a made-up reader count, and a shuffle button.</summary>
public sealed class RavOdiTopicGroup : HotFixBaseInheritMono
{
    public const int MinCheck = 200, MaxCheck = 2999;

    public SceneObject? btnRandomTopic;
    public List<RavOdiToicItem> topicItems = new();
    private readonly Random random = HostRuntime.RandomOrShared;

    public void Init()
    {
        if (HotFix()) return;
        if (btnRandomTopic) PyxoEventListener.Get(btnRandomTopic!)!.onClick = _ => Change();
        foreach (var t in topicItems)
            if (t) t.Init();
    }

    public void Open()
    {
        if (HotFix()) return;
        Change();
    }

    public void Change()
    {
        if (HotFix()) return;
        var topics = RavOdiManger.Instance.GetRandomToics(topicItems.Count);
        for (var i = 0; i < topicItems.Count; i++)
        {
            if (!topicItems[i]) continue;
            // The upper bound of Next is exclusive, hence the + 1: counts run from 200 to 2999.
            // With three rows and two topics, the row at index 2 is hidden.
            if (i < topics.Count) topicItems[i].Show(topics[i], random.Next(MinCheck, MaxCheck + 1));
            else topicItems[i].Hide();
        }
    }
}
