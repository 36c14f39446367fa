/*
 * Draws one day cell of the mood calendar. Init writes the day and switches between the normal and
 * the marked set of text and icon; SetEmotion then puts the mood on top. Init hides the mood
 * again, so SetEmotion has to come after it.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>One day of the mood month: plain outside the reachable days, marked within them, its mood on top.</summary>
public sealed class MoodRecodeCalendarItem : HotFixBaseInheritMono
{
    public Text? normalText, recodeText;
    public Image? normalIcon, recodeIcon, emotionIcon;

    [NonSerialized] public int day;

    public void Init(int day, bool isRecode, Sprite? normalSprite)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [day, isRecode, normalSprite]); return; }
        this.day = day;
        var text = day.ToString(CultureInfo.InvariantCulture);
        // Both texts get the number but only one of them shows, so a reused cell can change sides
        // without leftovers.
        if (normalText) { normalText!.text = text; normalText.gameObject.SetActive(!isRecode); }
        if (recodeText) { recodeText!.text = text; recodeText.gameObject.SetActive(isRecode); }
        if (normalIcon) { normalIcon!.sprite = normalSprite; normalIcon.gameObject.SetActive(!isRecode); }
        if (recodeIcon) { recodeIcon!.sprite = normalSprite; recodeIcon.gameObject.SetActive(isRecode); }
        // A reused cell may still show the mood of another month.
        if (emotionIcon) emotionIcon!.gameObject.SetActive(false);
    }

    public void SetEmotion(Sprite? emotion)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [emotion]); return; }
        if (!emotionIcon) return;
        emotionIcon!.sprite = emotion;
        emotionIcon.gameObject.SetActive(true);
    }
}
