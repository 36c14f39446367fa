/*
 * Keeps the state the community's screens share, reached through Instance, and carries news
 * between them. Screens add listeners to the event fields, and the Invoke methods raise them;
 * RavOdiPanel listens for hugs, answers and tab edits. InitConfig runs on construction and fills
 * the topics and the tab list, which ClipTags then trims to the user's hidden types. The requests
 * go out through MessageProcessor and hand their replies to callbacks, and ReportSetTab also
 * raises the tab event once the server has agreed.
 */
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>
/// The worry community's model: the types and their titles, the live list of shown tabs, the official
/// topics, the events the community's screens keep each other in step with, and its own three requests.
/// </summary>
public sealed class RavOdiManger : HotFixBase
{
    public sealed class CreateAction : UIEvent { }
    public sealed class AnswerAction : UIEvent { }
    public sealed class HugAction : UIEvent { }
    public sealed class ThankAction : UIEvent { }
    public sealed class AnonyAction : UIEvent<WorriesProblem> { }
    public sealed class DeleteAction : UIEvent { }
    public sealed class ProblemClickAction : UIEvent { }
    public sealed class TabSetAction : UIEvent<RavOdiTabSetData> { }

    public const string OffcialTopicTable = "OffcialTopic";
    public const string HiddenNameTip = "已隐藏昵称";
    public const string ShownNameTip = "已取消匿名";

    // Titles by type value, ALL 0 to HOT 8.
    private const string TitleList = "全部|情感|家庭|自我|校园|职场|社交|疾病|热门";
    /// <summary>
    /// The position in the split list is the type's number, so TitleList must keep the order of the
    /// enum's values.
    /// </summary>
    private readonly string[] Titles = TitleList.Split('|');

    /// <summary>The model of the running host.</summary>
    public static RavOdiManger Instance => HostRuntime.Current.GetService(static _ => new RavOdiManger());

    public readonly CreateAction createNewAction = new();
    public readonly AnswerAction answerAction = new();
    public readonly HugAction hugAction = new();
    public readonly ThankAction thankAction = new();
    public readonly AnonyAction anonyAction = new();
    public readonly DeleteAction deleteAction = new();
    public readonly ProblemClickAction problemClickAction = new();
    public readonly TabSetAction tabSetAction = new();

    /// <summary>Topic text to description, in table order.</summary>
    public readonly List<KeyValuePair<string, string>> topicsDic = new();
    /// <summary>
    /// The live tab order. GetTags and ClipTags return this very list, so a change made by a caller
    /// reaches the model.
    /// </summary>
    public readonly List<WorriesType> tags = new();
    public readonly List<WorriesType> showTabTypes =
    [
        WorriesType.Hot, WorriesType.All, WorriesType.Affection, WorriesType.Household, WorriesType.Self,
        WorriesType.Campus, WorriesType.Work, WorriesType.Social, WorriesType.Illness,
    ];
    public readonly List<WorriesType> hideTabTypes = new();

    private readonly Random random = HostRuntime.RandomOrShared;

    private RavOdiManger() => InitConfig();

    /// <summary>
    /// Can run again: both lists are cleared first. A missing table is logged and leaves the topics
    /// empty, while the tabs are still filled.
    /// </summary>
    public void InitConfig()
    {
        if (HotFix()) return;
        topicsDic.Clear();
        if (BundleManager.Instance.GetJsonData(OffcialTopicTable, ConstantUtils.CommonResourcesFolderName) is System.Text.Json.Nodes.JsonArray rows)
        {
            foreach (var row in rows)
            {
                // The table's cells hold text ids, not texts. A missing cell or unknown id ends as
                // an empty topic, and such a row is skipped.
                var topic = MultilingualManager.GetTextDescribeFromId(Id(row, "Topic")) ?? "";
                var des = MultilingualManager.GetTextDescribeFromId(Id(row, "Des")) ?? "";
                // A repeated topic keeps its first description: topics are keys.
                if (topic.Length == 0 || topicsDic.Exists(p => p.Key == topic)) continue;
                topicsDic.Add(new(topic, des));
            }
        }
        else LogUtils.LogError("缺少配置表：" + OffcialTopicTable);
        // All and Hot lead and the others follow by value, giving 0, 8, 1, 2 and on to 7.
        tags.Clear();
        tags.Add(WorriesType.All);
        tags.Add(WorriesType.Hot);
        foreach (var t in AllTypes())
            if (!tags.Contains(t)) tags.Add(t);
    }

    private static string Id(System.Text.Json.Nodes.JsonNode? row, string key) =>
        row?[key] is { } v ? v.ToString() : "";

    /// <summary>
    /// Walks the values from 0 to Hot, so it relies on Hot being the highest and on there being no
    /// gaps; a type numbered after Hot would be left out.
    /// </summary>
    private static IEnumerable<WorriesType> AllTypes()
    {
        for (var i = 0; i <= (int)WorriesType.Hot; i++) yield return (WorriesType)i;
    }

    public List<WorriesType> GetTags() => tags;

    /// <summary>
    /// Takes the hidden types out of the live tabs. A type hidden nowhere that is missing (shown again
    /// from another device or login) comes back first, at the end, so it never vanishes from strip and settings alike.
    /// </summary>
    public List<WorriesType> ClipTags(IEnumerable<WorriesType> hide)
    {
        if (HotFixFor(1) is { } hf) return (List<WorriesType>)InvokeHotFix(hf, [hide])!;
        // Copied because it is read several times below, and the caller's sequence might be lazy
        // or be the live list itself.
        var hidden = hide.ToList();
        // If Work was hidden before and now just Social is, Work joins at the end here and Social
        // leaves below; the other tabs keep their places.
        foreach (var t in AllTypes())
            if (!tags.Contains(t) && !hidden.Contains(t)) tags.Add(t);
        foreach (var t in hidden) tags.Remove(t);
        return tags;
    }

    /// <summary>
    /// Builds a new list on each call, so GetRandomToics can remove entries without touching the
    /// model.
    /// </summary>
    public List<string> GetTopics() => topicsDic.Select(p => p.Key).ToList();

    /// <summary>
    /// Draws without putting back, so no topic comes twice. Three out of five picks among 5, then
    /// 4, then 3; a count above the number of topics returns them all in random order, and zero or
    /// less returns none.
    /// </summary>
    public List<string> GetRandomToics(int count)
    {
        var remaining = GetTopics();
        var result = new List<string>();
        var n = Math.Min(count, remaining.Count);
        for (var i = 0; i < n; i++)
        {
            var k = random.Next(remaining.Count);
            result.Add(remaining[k]);
            remaining.RemoveAt(k);
        }
        return result;
    }

    /// <summary>
    /// Null means that the topic isn't an official one; an official topic without a description
    /// gives an empty text.
    /// </summary>
    public string? GetTopicDes(string topic)
    {
        foreach (var p in topicsDic)
            if (p.Key == topic) return p.Value;
        return null;
    }

    /// <summary>
    /// Values outside 0 to 8 give an empty title rather than an index error.
    /// </summary>
    public string GetTitleForType(WorriesType type) => (int)type is >= 0 and < 9 ? Titles[(int)type] : "";

    /// <summary>
    /// The reverse of GetTitleForType. An unknown title gives All, so callers can't tell it from
    /// All's own title.
    /// </summary>
    public WorriesType GetTypeForTitle(string title)
    {
        var i = Array.IndexOf(Titles, title);
        return i < 0 ? WorriesType.All : (WorriesType)i;
    }

    /// <summary>Reports the hidden types; once the server took them the edit is raised for the tab strip.</summary>
    public void ReportSetTab(List<WorriesType> showTabs, List<WorriesType> hideTabs, Action<bool>? result)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [showTabs, hideTabs, result]); return; }
        // The server is told just the hidden types; showTabs travels no further than the event
        // raised below.
        var report = new ReportEditWorriesType_C2S();
        report.HideTags.AddRange(hideTabs);
        MessageProcessor.Instance.SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.ReportEditWorriesType, ReportEditWorriesType = report }, reply =>
        {
            // The caller hears the outcome first, then the tab strip. A refusal raises no event,
            // so the tabs stay as they are.
            result?.Invoke(reply.Result);
            if (reply.Result) InvokeTabSetAction(new RavOdiTabSetData { showTabs = showTabs, hideTabs = hideTabs });
        });
    }

    public void RequestTabStateList(Action<RequestWorriesTypeStatusList_S2C>? action, Action? failed)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [action, failed]); return; }
        MessageProcessor.Instance.SendHttpRequest(new Msg_C2S { ProtoId = ProtoId.RequestWorriesTypeStatusList }, reply =>
        {
            // Success needs both a good result and the list itself; a good result without the list
            // counts as failed.
            if (reply.Result && reply.RequestWorriesTypeStatusList is { } list) action?.Invoke(list);
            else failed?.Invoke();
        });
    }

    /// <summary>One page of a type's list; the action gets the whole reply, whatever its result.</summary>
    public void RequestUnFastenWorryList(int page, int pageCount, WorriesType worries, Action<Msg_S2C>? action)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [page, pageCount, worries, action]); return; }
        var msg = new Msg_C2S
        {
            ProtoId = ProtoId.RequestWorriesList,
            RequestWorriesList = new RequestWorriesList_C2S { Page = page, PageCount = pageCount, WorriesType = worries },
        };
        // Unlike RequestTabStateList, nothing is sorted out here: the action must check the reply
        // itself, as RavOdiPanel.Fill does.
        MessageProcessor.Instance.SendHttpRequest(msg, reply => action?.Invoke(reply));
    }

    public void InvokeNewAction() => createNewAction.Invoke();
    public void InvokeAnswerAction() => answerAction.Invoke();
    public void InvokeHugAction() => hugAction.Invoke();
    public void InvokeThankAction() => thankAction.Invoke();
    public void InvokeDeleteAction() => deleteAction.Invoke();
    public void InvokeProblemClickAction() => problemClickAction.Invoke();
    public void InvokeTabSetAction(RavOdiTabSetData data) => tabSetAction.Invoke(data);

    /// <summary>
    /// The tip is chosen by the record's present state, so IsAnonymity must be set to its new value
    /// before this call. Listeners run before the tip opens.
    /// </summary>
    public void InvokeAnonyAction(WorriesProblem problem)
    {
        anonyAction.Invoke(problem);
        TipManager.Instance.OpenTip(TipType.SimpleTip, problem.IsAnonymity ? HiddenNameTip : ShownNameTip, 0, null, null,
            LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
    }
}
