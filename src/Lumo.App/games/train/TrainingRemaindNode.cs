/*
 * Edits the weekly training reminder and hands it to TrainRemindManager. Open shows the stored
 * Train schedule, or starts a new one at the default time. OnConfirm reads the controls back
 * through SetCurLocalTime, registers the result, shows the saved tip and closes the page. Chat may
 * be waiting on this page, so both confirming and leaving complete its action, with fromChat
 * keeping Close from doing so a second time.
 */
using System.Globalization;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using static Lumo.App.Games.TrainRemindManager;

namespace Lumo.App.Games;

/// <summary>The training reminder page: hour and minute wheels, seven weekday switches named "1"–"7", confirm.</summary>
public sealed class TrainingRemaindNode : Node
{
    public const string SavedTip = "设置成功！";
    /// <summary>
    /// Used when no schedule is stored and also when a wheel cannot be read.
    /// </summary>
    public const int DefaultHour = 19, DefaultMinute = 0;
    public const float MinItemAlpha = 0.3f;

    public SceneObject? confirmBnt;
    public RectTransform? OptionNode;
    public DataContral? hourContral, mimuteContral;
    public ScrollRectChildCenter? hourCenter, munitumCenter;
    public List<RadioButton> weekToggles = new();
    [NonSerialized] public RemindData? remindData;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (confirmBnt) PyxoEventListener.Get(confirmBnt!)!.onClick = _ => OnConfirm();
        if (hourCenter) hourCenter!.onItemChanged += ItemChanged;
        if (munitumCenter) munitumCenter!.onItemChanged += ItemChanged;
        hourContral?.InitItemWithType();
        mimuteContral?.InitItemWithType();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        remindData = TrainRemindManager.Instance.GetDataForType(RemindEnum.Train);
        if (remindData is not null)
        {
            ReflushOption(remindData.weeks);
            ReflushTime(remindData.hour, remindData.mintue);
        }
        else
        {
            // This object belongs to the page alone; the manager learns of the schedule only
            // through RegistNotifation, so leaving without confirming stores nothing.
            remindData = new RemindData { type = RemindEnum.Train };
            ReflushTime(DefaultHour, DefaultMinute);
        }
    }

    /// <summary>Centres both wheels; the hour wheel runs "01"–"24", so midnight is its "24".</summary>
    public void ReflushTime(int hour, int mintue)
    {
        if (HotFix([hour, mintue])) return;
        hourCenter?.SetCenter(HourItemName(hour));
        munitumCenter?.SetCenter(mintue.ToString("00", CultureInfo.InvariantCulture));
    }

    public void ReflushOption(List<int> weeks)
    {
        if (HotFix([weeks])) return;
        foreach (var toggle in weekToggles)
        {
            if (!toggle) continue;
            // Switched off first, so a day missing from the schedule does not stay on. Days match
            // by name as text: a 3 in weeks turns on the switch named "3".
            toggle.isTrue = false;
            if (weeks.Any(w => w.ToString(CultureInfo.InvariantCulture) == toggle.gameObject.name)) toggle.isTrue = true;
        }
    }

    /// <summary>Reads the page into <see cref="remindData"/>: the switches on, in list order, and the centred time.</summary>
    public void SetCurLocalTime()
    {
        if (HotFix()) return;
        remindData ??= new RemindData { type = RemindEnum.Train };
        // With a stored schedule, remindData is the manager's own object, so these writes reach it
        // directly; RegistNotifation then replaces it with a new one holding copied weeks.
        remindData.weeks = new List<int>();
        foreach (var toggle in weekToggles)
            if (toggle && toggle.isTrue && int.TryParse(toggle.gameObject.name, NumberStyles.None, CultureInfo.InvariantCulture, out var day))
                remindData.weeks.Add(day);
        var hourItem = hourCenter?.currentCenter;
        var minuteItem = munitumCenter?.currentCenter;
        // One unreadable wheel resets both values, so a chosen hour is never joined to a default
        // minute.
        if (hourItem is null || minuteItem is null || !Number(hourItem, out var hour) || !Number(minuteItem, out var minute))
        {
            (remindData.hour, remindData.mintue) = (DefaultHour, DefaultMinute);
            return;
        }
        // The wheel's "24" becomes 0, while 1 to 23 stay as they are.
        remindData.hour = hour % 24;
        remindData.mintue = minute % 60;
    }

    public void OnConfirm()
    {
        if (HotFix()) return;
        SetCurLocalTime();
        // Must follow SetCurLocalTime, which fills these values. With no weekday on, the manager
        // removes the old tags and adds none.
        TrainRemindManager.Instance.RegistNotifation(remindData!.type, remindData.weeks, remindData.hour, remindData.mintue);
        TipManager.Instance.OpenTip(TipType.SimpleTip, SavedTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
        // Cleared before Close, which would otherwise complete the chat action a second time.
        fromChat = false;
        LumoAIManager.CompleteAction();
        Close();
    }

    /// <summary>Opened from the chat's reminder card: leaving without saving lets the waiting script go on too.</summary>
    [NonSerialized] public bool fromChat;

    public override void Close()
    {
        if (HotFix()) return;
        if (fromChat)
        {
            // Reset before the call, so a further Close does not complete the action again.
            fromChat = false;
            LumoAIManager.CompleteAction();
        }
        base.Close();
    }

    /// <summary>Wheel items fade with their distance from the centre, never below <see cref="MinItemAlpha"/>.</summary>
    public void ItemChanged(object item, float scaleSpaceToCenter)
    {
        if (HotFix([item, scaleSpaceToCenter])) return;
        if (item is not SceneObject go || !go) return;
        // An item without a CanvasGroup gets one on its first change and keeps it for later ones.
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        // A distance of 0 gives full opacity and 0.4 gives 0.6; from 0.7 outwards the alpha stays
        // at 0.3.
        group.alpha = MathF.Max(1 - scaleSpaceToCenter, MinItemAlpha);
    }

    /// <summary>
    /// Hour 0 gives "24" and 7 gives "07"; the two digits must match the item names, as SetCenter
    /// finds the item by this text.
    /// </summary>
    public static string HourItemName(int hour) => (hour == 0 ? 24 : hour).ToString("00", CultureInfo.InvariantCulture);

    // The item's text, as its name holds it ("24" is the hour wheel's midnight, read back as 0 by the caller's % 24).
    private static bool Number(SceneObject item, out int value)
    {
        var text = item.GetComponent<Text>()?.text ?? item.name;
        // NumberStyles.None accepts digits only, so "07" reads as 7, while a sign, a space or
        // other text fails and leads to the default time.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
