/*
 * Draws one calendar day in either its plain or its checked-in look, switching text colour, sprite
 * and gradient together from a single flag; any part left unassigned is skipped.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI.UiEffect;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>One day of a goal's calendar: a plain day or a checked-in one.</summary>
public sealed class AttendanceCalendarItem : HotFixBaseInheritMono
{
    public Text? text;
    public Image? image;
    public GradientColor? gradientColor;
    public Color normalTextColor = Color.black, attendanceTextColor = Color.white;
    public Sprite? normalSprite, attendanceSprite;

    [NonSerialized] public bool isAttendance;

    /// <summary>A day of 0 keeps the number shown.</summary>
    public void SetView(bool isAttendance, int day)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [isAttendance, day]); return; }
        this.isAttendance = isAttendance;
        if (text)
        {
            // The colour is set even when day is 0, so a cell can change its look and keep its
            // number.
            text!.color = isAttendance ? attendanceTextColor : normalTextColor;
            if (day != 0) text.text = day.ToString(CultureInfo.InvariantCulture);
        }
        if (image) image!.sprite = isAttendance ? attendanceSprite : normalSprite;
        if (gradientColor)
        {
            // The gradient is enabled before it is refreshed, and a plain day only switches it
            // off.
            gradientColor!.enabled = isAttendance;
            if (isAttendance) gradientColor.Refresh();
        }
    }
}
