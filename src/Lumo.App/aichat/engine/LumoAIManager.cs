using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The chat engine: the chat tables and content pools, the motif display the companion tab draws,
/// and the runner that plays one script on the chat screen with its day history. One per host;
/// the tables load when it is first asked for and stay for the life of the app.
/// </summary>
public sealed partial class LumoAIManager : HotFixBase
{
    /// <summary>The bundle directory of the chat tables.</summary>
    public const string JsonPath = "UIResources/Nodes/LumoAIChartNode";

    private sealed class Slot
    {
        public LumoAIManager? instance;
    }

    public static LumoAIManager Instance
    {
        get
        {
            var slot = HostRuntime.Current.GetService(static _ => new Slot());
            if (slot.instance is null)
            {
                // Published before the load, so a table getter reached during it finds this one.
                slot.instance = new LumoAIManager();
                slot.instance.InitConfig();
            }
            return slot.instance;
        }
    }

    /// <summary>Whether the engine was made on this host (asking <see cref="Instance"/> would make it).</summary>
    public static bool HasInstance => HostRuntime.CurrentOrNull?.GetService(static _ => new Slot()).instance is not null;

    private LumoAIManager() { }

    /// <summary>Draws of the chat (alternatives, entrance items, scripts, pools, typing delays); a test may seed it.</summary>
    public Random random = HostRuntime.RandomOrShared;

    public readonly Dictionary<int, LumoAIMotifyData> motifyDatas = new();
    public readonly Dictionary<int, LumoAIScriptData> scriptExperienceDatas = new();
    public readonly Dictionary<int, LumoAIScriptData> scriptNewUserDatas = new();
    public readonly Dictionary<int, LumoAIScriptData> scriptOfficialDatas = new();
    public readonly Dictionary<int, LumoAIContentData> jokeDatas = new();
    public readonly Dictionary<int, LumoAIContentData> psyKnowledgeDatas = new();
    public readonly Dictionary<int, LumoAIContentData> riddleDatas = new();
    public readonly Dictionary<int, LumoAIContentData> sleepTipsDatas = new();
    public readonly Dictionary<int, LumoAIContentData> soulSoupDatas = new();
    public readonly Dictionary<int, LumoAIContentData> countSheepDatas = new();
    public readonly List<string> recallPushDatas = new();
    public readonly List<string> emotionRecodeRemindDatas = new();

    /// <summary>Raised when a motif's last-chat time is stamped.</summary>
    public Action? callOnTimeAction;

    /// <summary>The mood-reminder texts, in their order.</summary>
    public static string[] EmotionRecodeRemindTexts() =>
    [
        "你还没有记录今天的心情呢！",
        "坚持写心情日记，能更好地掌控情绪哦",
        "今天过得好吗，来记录一下心情吧",
        "今天有让你觉得开心或者难过的事吗？",
        "告诉我你此刻的心事吧，我会帮你保密的~",
    ];

    // ---- content pools ----

    public LumoAIContentData? GetJoke(int id) => Get(jokeDatas, id);
    public LumoAIContentData? GetPsyKnowldge(int id) => Get(psyKnowledgeDatas, id);
    public LumoAIContentData? GetRiddleldge(int id) => Get(riddleDatas, id);
    public LumoAIContentData? GetSoulSoup(int id) => Get(soulSoupDatas, id);
    public LumoAIContentData? GetCountSheep(int id) => Get(countSheepDatas, id);
    public LumoAIContentData? GetJokeRandom() => Pick(jokeDatas);
    public LumoAIContentData? GetPsyKnowldgeRandom() => Pick(psyKnowledgeDatas);
    public LumoAIContentData? GetRiddleldgeRandom() => Pick(riddleDatas);
    public LumoAIContentData? GetSoulSoupRandom() => Pick(soulSoupDatas);
    public LumoAIContentData? GetCountSheepRandom() => Pick(countSheepDatas);
    public Dictionary<int, LumoAIContentData> GetSleepTipsDatas() => sleepTipsDatas;

    private static LumoAIContentData? Get(Dictionary<int, LumoAIContentData> pool, int id) => pool.GetValueOrDefault(id);

    private LumoAIContentData? Pick(Dictionary<int, LumoAIContentData> pool) =>
        pool.Count == 0 ? null : pool.Values.ElementAt(random.Next(pool.Count));

    /// <summary>The running script's step with that id, or null.</summary>
    public LumoAIStepData? GetStepDataForId(int stepId) => stepDatas.GetValueOrDefault(stepId);

    // ---- motif display ----

    public const string UnknownMotify = "UnKnow";
    public const string DefaultLumoHead = "common_avtar_Lumo";

    public string GetMotifyTitleFoId(int motifyId) =>
        motifyDatas.TryGetValue(motifyId, out var m) ? MultilingualManager.GetTextDescribeFromId(m.title) ?? "" : UnknownMotify;

    public string GetMotifyDesFoId(int motifyId) =>
        motifyDatas.TryGetValue(motifyId, out var m) ? MultilingualManager.GetTextDescribeFromId(m.des) ?? "" : UnknownMotify;

    /// <summary>The persona's head picture of a motif: held, downloaded, or the common one.</summary>
    public void GetMotifyLumoHeadIconForId(int motifyId, Action<Sprite?>? callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [motifyId, callback]); return; }
        if (!motifyDatas.TryGetValue(motifyId, out var motify))
        {
            callback?.Invoke(DefaultHead());
            return;
        }
        if (motify.lumoHeadIcon is { } held)
        {
            callback?.Invoke(held);
            return;
        }
        MiscUtils.DownloadSpriteOrGetLocal(ChartAssets.MotifyHeadIconUrl(motifyId), sprite =>
        {
            motify.lumoHeadIcon = sprite;
            callback?.Invoke(sprite);
        }, _ => callback?.Invoke(DefaultHead()));
    }

    private static Sprite? DefaultHead() => Resources.BundleManager.Instance.GetSprite(DefaultLumoHead, Resources.BundleManager.commonCustomAb);

    /// <summary>The device key of a motif's last-chat stamp.</summary>
    public static string CallOnTimeKey(int motifyId) => "LumoChart_" + Account.UserInfoModel.UserId + "_CallOnTime_" + motifyId;

    /// <summary>The last-chat label of a motif: "刚刚" within the hour, the time today, "昨天", else the date.</summary>
    public string GetCallOnTimeForChart(int motifyId)
    {
        if (HotFix(out var r, [motifyId])) return (string)r!;
        var key = CallOnTimeKey(motifyId);
        if (!Preferences.HasKey(key)) return "刚刚";
        var clock = HostRuntime.Current.Clock;
        if (!long.TryParse(Preferences.GetString(key, ""), out var stamp)) return "刚刚";
        var d = clock.UtcNow.ToUnixTimeMilliseconds() - stamp;
        var local = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(stamp), clock.LocalZone).DateTime;
        if (d <= 3_600_000) return "刚刚";
        if (d < 86_400_000) return local.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        if (d > 86_400_000 && d <= 172_800_000) return "昨天";
        return local.ToString("MM月dd日", System.Globalization.CultureInfo.InvariantCulture);
    }
}
