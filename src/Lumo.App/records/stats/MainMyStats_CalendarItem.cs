/*
 * Shows one day of the month: Init writes the number and resets the cell to a plain day, and
 * SetEmotion may then put a mood on it.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>One day of the statistics calendar.</summary>
public sealed class MainMyStats_CalendarItem : HotFixBaseInheritMono
{
    public Text? dayText;
    public Image? icon;

    [NonSerialized] public int day;
    [NonSerialized] public bool hasEmotion;

    public void Init(int day, Color iconColor, Color textColor, Sprite? emotion)
    {
        // The 4 matches the number of arguments handed on.
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [day, iconColor, textColor, emotion]); return; }
        this.day = day;
        hasEmotion = false;
        if (dayText) { dayText!.text = day.ToString(CultureInfo.InvariantCulture); dayText.color = textColor; }
        if (icon) { icon!.color = iconColor; icon.sprite = emotion; }
    }

    /// <summary>The day's mood, in its own colours.</summary>
    public void SetEmotion(Sprite? emotion)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [emotion]); return; }
        hasEmotion = true;
        if (!icon) return;
        icon!.sprite = emotion;
        // Init left the day's tint on the icon, which would otherwise colour the mood sprite.
        icon.color = Color.white;
    }
}
