/*
 * Checks the RavOdiManger singleton directly, without opening the community page. The tests open a
 * ScreenScene first and then read the shared instance, so the tab list, the topics and the event
 * listeners they touch belong to that scene's run. The theories feed boundary and out-of-range
 * values, while the facts follow one sequence of calls and compare the state left after it.
 */
using Lumo.App.Community;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Community;

/// <summary>The community model: tabs, titles, topics, the hidden-tab clip and the anonymity tip.</summary>
public sealed class RavOdiMangerTests
{
    /// <summary>
    /// Order matters here: Assert.Equal compares sequences, and the clip test derives its expected
    /// lists from this array with Except, which keeps the order.
    /// </summary>
    private static readonly WorriesType[] Initial =
    [
        WorriesType.All, WorriesType.Hot, WorriesType.Affection, WorriesType.Household, WorriesType.Self,
        WorriesType.Campus, WorriesType.Work, WorriesType.Social, WorriesType.Illness,
    ];

    [Fact]
    public void AfterStartTheTabsAreAllHotThenTheTypesAndTheSixOfficialTopicsAreRead()
    {
        using var scene = new ScreenScene();
        var m = RavOdiManger.Instance;
        Assert.Equal(Initial, m.tags);
        Assert.Same(m.tags, m.GetTags());
        Assert.Equal(["#考试焦虑", "#和父母的距离", "#一个人的夜晚", "#职场小情绪", "#我不够好吗", "#失眠打卡"], m.GetTopics());
        Assert.Equal("考试前夜睡不着？说说你的担心，一起把紧张放下来。", m.GetTopicDes("#考试焦虑"));
        Assert.Null(m.GetTopicDes("#不是官方话题"));
    }

    /// <summary>
    /// 9 and -1 lie outside the known types and must give an empty title, not an exception.
    /// </summary>
    [Theory]
    [InlineData(8, "热门")]
    [InlineData(0, "全部")]
    [InlineData(7, "疾病")]
    [InlineData(9, "")]
    [InlineData(-1, "")]
    public void TitlesOfTypes(int type, string title)
    {
        using var scene = new ScreenScene();
        Assert.Equal(title, RavOdiManger.Instance.GetTitleForType((WorriesType)type));
    }

    /// <summary>
    /// The reverse lookup has no failure value: an unknown or empty title falls back to All.
    /// </summary>
    [Theory]
    [InlineData("热门", WorriesType.Hot)]
    [InlineData("全部", WorriesType.All)]
    [InlineData("校园", WorriesType.Campus)]
    [InlineData("x", WorriesType.All)]
    [InlineData("", WorriesType.All)]
    public void TypesOfTitles(string title, WorriesType type)
    {
        using var scene = new ScreenScene();
        Assert.Equal(type, RavOdiManger.Instance.GetTypeForTitle(title));
    }

    /// <summary>
    /// The count is clamped at both ends: 10 gives 6 because only six topics exist, and -2 gives 0.
    /// </summary>
    [Theory]
    [InlineData(10, 6)]
    [InlineData(6, 6)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void RandomTopicsAreDistinctOfficialTopicsAtMostTheCountAsked(int count, int expected)
    {
        using var scene = new ScreenScene();
        var m = RavOdiManger.Instance;
        var got = m.GetRandomToics(count);
        Assert.Equal(expected, got.Count);
        Assert.Equal(got.Count, got.Distinct().Count());
        Assert.All(got, t => Assert.Contains(t, m.GetTopics()));
    }

    [Fact]
    public void ClipTakesOutHiddenTypesInPlaceAndATypeShownAgainElsewhereComesBackLast()
    {
        using var scene = new ScreenScene();
        var m = RavOdiManger.Instance;
        // Hiding two of the nine types leaves seven, and the same list instance is edited, so code
        // holding m.tags sees the change.
        var clipped = m.ClipTags([WorriesType.Work, WorriesType.Campus]);
        Assert.Same(m.tags, clipped);
        Assert.Equal(Initial.Except([WorriesType.Work, WorriesType.Campus]), m.tags);

        // Another device showed Campus again: it returns, as the last tab, while Work stays hidden.
        m.ClipTags([WorriesType.Work]);
        // Campus now follows Illness instead of returning to its old place before Work, which
        // makes eight tabs.
        Assert.Equal([.. Initial.Except([WorriesType.Work, WorriesType.Campus]), WorriesType.Campus], m.tags);

        // A type already absent changes nothing for it.
        m.ClipTags([WorriesType.Work, WorriesType.Work]);
        Assert.DoesNotContain(WorriesType.Work, m.tags);
        Assert.Equal(8, m.tags.Count);
    }

    [Theory]
    [InlineData(false, RavOdiManger.ShownNameTip)]
    [InlineData(true, RavOdiManger.HiddenNameTip)]
    public void TheAnonymityEventRunsItsListenersFirstThenShowsItsTip(bool anonymous, string tip)
    {
        using var scene = new ScreenScene();
        var seen = new List<(bool, int)>();
        var m = RavOdiManger.Instance;
        // The listener records how many tips exist while it runs, so a 0 in the pair proves that
        // it ran before the tip was shown.
        m.anonyAction.AddListener(p => seen.Add((p.IsAnonymity, WorryScene.Tips().Count)));
        m.InvokeAnonyAction(new WorriesProblem { IsAnonymity = anonymous });
        scene.Step();
        Assert.Equal([(anonymous, 0)], seen);
        Assert.Contains(WorryScene.Tips(), t => t.type == TipType.SimpleTip && t.text == tip);
    }

    [Fact]
    public void EventListenersRunInOrderAndAreRemovedByIdentity()
    {
        using var scene = new ScreenScene();
        var order = new List<string>();
        var m = RavOdiManger.Instance;
        void First() => order.Add("1");
        void Second() => order.Add("2");
        m.hugAction.AddListener(First);
        m.hugAction.AddListener(Second);
        m.InvokeHugAction();
        // Converting the same local function to a delegate again gives an equal delegate, so this
        // removes the earlier registration. The second invoke then adds only "2".
        m.hugAction.RemoveListener(First);
        m.InvokeHugAction();
        Assert.Equal(["1", "2", "2"], order);
    }
}
