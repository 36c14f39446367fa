using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Records;

/// <summary>One mood record of the month: the mood, its date and time, its reason tags and the notes.</summary>
public sealed class MoodRecodeItem : HotFixBaseInheritMono
{
    public MoodRecordNode? node;
    [NonSerialized] public string time = "";
    [NonSerialized] public EmotionCalendarItem? data;
    public Text? titleText;
    public Image? icon;
    public Text? timeText, desText;
    /// <summary>Positions 0 (other) and 1 to 7: 情感, 自我, 校园, 职场, 社交, 疾病, 家庭.</summary>
    public List<SceneObject> tags = new();


    public static string EmotionName(EmotionEnum emotion) => emotion switch
    {
        EmotionEnum.Ecstasy => "狂喜",
        EmotionEnum.Happy => "开心",
        EmotionEnum.Ordinary => "还行",
        EmotionEnum.NotWell => "不爽",
        EmotionEnum.Messy => "超烂",
        _ => "还行",
    };

    /// <summary>The tag position of a reason text; anything unknown is 0.</summary>
    public static int TagIndex(string? des) => des switch
    {
        "情感" => 1,
        "自我" => 2,
        "校园" => 3,
        "职场" => 4,
        "社交" => 5,
        "疾病" => 6,
        "家庭" => 7,
        _ => 0,
    };

    public void Init()
    {
        if (HotFix()) return;
        if (data is null) return;
        if (icon && node) icon!.sprite = node!.GetEmotionIconForType((int)data.EmotionEnum);
        if (titleText) titleText!.text = EmotionName(data.EmotionEnum);
        if (timeText)
        {
            var at = RuntimeTool.ConvertToDateTime(data.RecordTimeMill.ToString(CultureInfo.InvariantCulture));
            // A 24-hour clock: an afternoon record must not read as the morning.
            timeText!.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1} {2}", time, data.Day, at.ToString("HH:mm", CultureInfo.InvariantCulture));
        }
        foreach (var tag in tags) if (tag) tag.SetActive(false);
        foreach (var reason in (data.EmotionReason ?? "").Split(','))
            if (GetTagForDes(MultilingualManager.GetTextDescribeFromId(reason)) is { } tag && tag) tag.SetActive(true);
        if (desText) desText!.text = data.EmotionNotes ?? "";
    }

    public SceneObject? GetTagForDes(string? des)
    {
        var i = TagIndex(des);
        return i < tags.Count ? tags[i] : null;
    }

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }
}
