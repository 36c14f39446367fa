/*
 * Holds the breathing configuration and decides which exercise, track and clock the page starts
 * with. Init has to run first: it fills the four collections from the cached tables, and the
 * lookups, addresses and picture requests work from them by id. OpenBreathe checks membership,
 * sets the three current choices and hands over to EnterBreathe, which reopens the existing page
 * or creates one; the page then reads those choices back from here.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>
/// The breathing exercises, their picture versions, the page's music and clock options, and the current
/// visit's choices. Rebuilt at each login; every screen opens an exercise through <see cref="OpenBreathe"/>.
/// </summary>
public sealed class SingleBreatheManager : HotFixBase
{
    public const string MuteTitle = "关闭音乐";
    public const string ClockOffTitle = "关闭定时";
    /// <summary>
    /// Phases as kind_seconds: by the kinds of GetStateLanguage, breathe in for 4 seconds, hold for
    /// 7 and breathe out for 8, 19 in all. BreatheStateData.Parse falls back on it when a pattern
    /// yields no phase, so it has to stay readable itself.
    /// </summary>
    public const string DefaultBeat = "1_4,2_7,3_8";

    public static SingleBreatheManager Instance => HostRuntime.Current.GetService(static _ => new SingleBreatheManager());

    /// <summary>
    /// Kept in table order because BreatheNode addresses the exercises by position.
    /// </summary>
    public readonly OrderedDictionary<int, SingleBreatheData> datas = new();
    public readonly Dictionary<int, SingleBreatheHotDownData> hotDownDatas = new();
    /// <summary>
    /// Order matters here too: after Init the off option is at position 0, and the page's catalogue
    /// follows the same positions.
    /// </summary>
    public readonly OrderedDictionary<int, BreatheBgmData> bgmDatas = new();
    public readonly List<BreatheClockData> clockDatas = new();
    public SingleBreatheData? curBreatheData;
    public BreatheBgmData? curBgmData;
    public BreatheClockData? curClockData;
    public BreatheNode? node;

    /// <summary>
    /// Builds new records, so pictures held on the old ones are fetched again on request.
    /// </summary>
    public void Init()
    {
        if (HotFix()) return;
        datas.Clear();
        hotDownDatas.Clear();
        bgmDatas.Clear();
        clockDatas.Clear();
        foreach (var row in Rows(JsonNameConfig.HotDownBreatheConfig))
        {
            var id = row.TryGetInt("Id", -1);
            // The first row with an id wins and later ones are logged and skipped. Rows without an
            // Id share -1, so only the first of them is kept.
            if (hotDownDatas.ContainsKey(id)) { Repeated(JsonNameConfig.HotDownBreatheConfig, id); continue; }
            hotDownDatas[id] = new SingleBreatheHotDownData { id = id, display = row.TryGetInt("Display", -1), bg = row.TryGetInt("Bg", -1) };
        }
        foreach (var row in Rows(JsonNameConfig.BreatheConfig))
        {
            var id = row.TryGetInt("Id", -1);
            if (datas.ContainsKey(id)) { Repeated(JsonNameConfig.BreatheConfig, id); continue; }
            // Bad values do not reject a row: a Tag that is not a whole number becomes Normal, and
            // a missing Beat becomes the default pattern.
            datas[id] = new SingleBreatheData
            {
                breatheId = id,
                isPutAway = Flag(row, "IsPutAway"),
                title = row.TryGetString("Title"),
                des = row.TryGetString("Des"),
                isVip = Flag(row, "IsVip"),
                tagType = int.TryParse(row.TryGetString("Tag", "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var tag) ? (BreatheTagType)tag : BreatheTagType.Normal,
                beat = row.TryGetString("Beat", DefaultBeat),
            };
        }
        // Added before the table's rows to take position 0. It also reserves id -1, so a track row
        // without an Id is refused as repeated.
        bgmDatas[-1] = new BreatheBgmData { id = -1, isPutAway = true, isVip = false, title = MuteTitle };
        foreach (var row in Rows(JsonNameConfig.BreatheBgmConfig))
        {
            var id = row.TryGetInt("Id", -1);
            if (bgmDatas.ContainsKey(id)) { Repeated(JsonNameConfig.BreatheBgmConfig, id); continue; }
            bgmDatas[id] = new BreatheBgmData { id = id, isPutAway = Flag(row, "IsPutAway"), title = row.TryGetString("Title"), isVip = Flag(row, "IsVip") };
        }
        // Comes first because OpenBreathe takes entry 0 as the default.
        clockDatas.Add(new BreatheClockData { time = 0, title = ClockOffTitle });
        foreach (var row in Rows(JsonNameConfig.BreatheClockConfig))
        {
            var clock = row.TryGetInt("Clock", 999);
            // 999 marks a row without a Clock value, so a row that really holds 999 is skipped as
            // well.
            if (clock == 999) continue;
            // The time stays in minutes, so 15 is titled "15分钟"; BreatheNode turns it into
            // seconds.
            clockDatas.Add(new BreatheClockData { time = clock, title = string.Format(CultureInfo.InvariantCulture, "{0}分钟", Math.Abs(clock)) });
        }
    }

    /// <summary>
    /// Only "1" counts as true, and a missing key reads as "1": an exercise without IsVip is
    /// therefore for members only.
    /// </summary>
    private static bool Flag(JsonNode row, string key) => row.TryGetString(key, "1") == "1";

    /// <summary>
    /// A table that is not cached, or is not an array, gives no rows, and null entries are dropped.
    /// </summary>
    private static IEnumerable<JsonNode> Rows(string table) =>
        CommonConfigManager.GetCacheData(table) is JsonArray rows ? rows.OfType<JsonNode>() : [];

    private static void Repeated(string table, int id) =>
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "配表:{0}中已经配置过这个id:{1}", table, id));

    /// <summary>
    /// Hands out the live collection, not a copy, so changes made by a caller show up here.
    /// </summary>
    public OrderedDictionary<int, SingleBreatheData> GetDatas() => datas;

    public OrderedDictionary<int, BreatheBgmData> GetBgmDatas() => bgmDatas;

    public List<BreatheClockData> GetClockDatas() => clockDatas;

    public SingleBreatheData? GetDataForId(int id)
    {
        if (datas.TryGetValue(id, out var d)) return d;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "未找到呼吸id:{0}的配置", id));
        return null;
    }

    public SingleBreatheHotDownData GetHotDownDataForId(int id)
    {
        if (hotDownDatas.TryGetValue(id, out var h)) return h;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "未找到呼吸id:{0}的热更配置", id));
        // A new record that is not stored: with -1 for both versions, the pictures can still be
        // requested.
        return new SingleBreatheHotDownData { id = id, display = -1, bg = -1 };
    }

    private static string Base => NetWorkConfigUtils.ContentAssetsUrl + "Breathe/";

    public static string GetDisplayUrlForId(int id) => Base + "Display/" + id.ToString(CultureInfo.InvariantCulture) + ".jpg";

    public static string GetBgUrlForId(int id) => Base + "Bgs/" + id.ToString(CultureInfo.InvariantCulture) + ".jpg";

    public static string GetBgmUrlForId(int id) => Base + "MusicLibrary/" + id.ToString(CultureInfo.InvariantCulture) + ".mp3";

    /// <summary>The small picture: at once when held, else fetched and kept on the record (null on failure).</summary>
    public void GetDisplayForId(int id, Action<Sprite?>? callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [id, callback]); return; }
        // An unknown id still gets its callback, with null, so callers need not handle silence.
        if (!datas.TryGetValue(id, out var d)) { callback?.Invoke(null); return; }
        if (d.display is not null) { callback?.Invoke(d.display); return; }
        MiscUtils.DownloadSpriteOrGetLocal(GetDisplayUrlForId(id), sprite =>
        {
            // Stored before the callback runs, because BreatheListItem accepts the picture only if
            // it equals the one on the record. The closure holds the record, so a download that
            // ends after Init writes to the old one.
            d.display = sprite;
            callback?.Invoke(sprite);
        }, _ => callback?.Invoke(null), GetHotDownDataForId(id).display);
    }

    public void GetBgForId(int id, Action<Sprite?>? callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [id, callback]); return; }
        if (!datas.TryGetValue(id, out var d)) { callback?.Invoke(null); return; }
        // A held picture reaches the callback before this method returns; a fetched one comes
        // later. A failure stores nothing, so the next request tries again.
        if (d.bg is not null) { callback?.Invoke(d.bg); return; }
        MiscUtils.DownloadSpriteOrGetLocal(GetBgUrlForId(id), sprite =>
        {
            d.bg = sprite;
            callback?.Invoke(sprite);
        }, _ => callback?.Invoke(null), GetHotDownDataForId(id).bg);
    }

    /// <summary>A music option's track; not kept here.</summary>
    public void GetBgmForId(int id, Action<AudioClip?>? callback) =>
        MiscUtils.DownloadAudioOrGetLocal(GetBgmUrlForId(id), clip => callback?.Invoke(clip), _ => callback?.Invoke(null));

    public void GetCurBgmClip(Action<AudioClip?>? callback) => GetBgmForId(curBgmData?.id ?? -1, callback);

    public static string GetStateLanguage(int state) => state switch
    {
        1 => "吸气",
        2 => "屏气",
        3 => "呼气",
        _ => "",
    };

    public string? GetTitleForId(int id) => Text(id, d => d.title);

    public string? GetDesForId(int id) => Text(id, d => d.des);

    private string? Text(int id, Func<SingleBreatheData, string> field)
    {
        // The configured value goes through MultilingualManager, so the text shown can differ from
        // the field.
        if (datas.TryGetValue(id, out var d)) return MultilingualManager.GetTextDescribeFromId(field(d));
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "未找到呼吸id:{0}的数据", id));
        return null;
    }

    public string? GetBgmTitleForId(int id)
    {
        if (bgmDatas.TryGetValue(id, out var b)) return MultilingualManager.GetTextDescribeFromId(b.title);
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "未找到背景音乐id:{0}的数据", id));
        return null;
    }

    /// <summary>Opens the exercise with music on; the mini-player's record brings back its clock option.</summary>
    public void OpenBreathe(int id, MusicHoverData? musicHoverData)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [id, musicHoverData]); return; }
        if (GetDataForId(id) is not { } data) return;
        // Checked before any choice is changed, so a refused opening leaves the current visit's
        // exercise, track and clock as they were.
        if (data.isVip && !UserInfoModel.IsVip)
        {
            NodeManager.OpenNode<MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
            return;
        }
        // With no configured track the off option is all there is.
        curBgmData = bgmDatas.Count > 1 ? bgmDatas.GetAt(1).Value : bgmDatas.Count > 0 ? bgmDatas.GetAt(0).Value : null;
        curClockData = clockDatas.Count > 0 ? clockDatas[0] : null;
        // The record's timeIndex is in minutes: 30 picks the option whose time is 30, and without
        // a match the off option stays.
        if (musicHoverData is not null && clockDatas.FirstOrDefault(c => c.time == musicHoverData.timeIndex) is { } match) curClockData = match;
        // The choices have to be complete before EnterBreathe, since the page reads them while it
        // opens.
        curBreatheData = data;
        EnterBreathe(musicHoverData);
    }

    public void EnterBreathe(MusicHoverData? musicHoverData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [musicHoverData]); return; }
        // With a page already there, the entrance animation is switched off and Open runs again on
        // the same page, which takes up the new choices.
        if (node)
        {
            if (node!.animationMian is { } anim && anim)
            {
                anim.enterAnimationType = UISwitchAnimationType.None;
                anim.enterAnimationTime = 0;
            }
            node.Open();
            return;
        }
        node = BreatheNode.OpenNode(musicHoverData);
    }
}
