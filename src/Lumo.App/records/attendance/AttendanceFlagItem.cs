/*
 * Shows one goal as a list row and handles the taps on it. AttendanceFlagListNode calls Init and
 * then Refresh each time the list changes, and the handlers read whichever goal the row holds when
 * tapped. A row tap opens the goal in AttendanceDetailsNode unless it has ended, while check-in
 * and delete go through AttendanceManager. Their answers may come after the row was given another
 * goal, so the row is touched only if it still shows the one the request was for.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>One goal of the list: its icon, title and count, and the check-in and delete controls.</summary>
public sealed class AttendanceFlagItem : HotFixBaseInheritMono
{
    public const string EndedTip = "任务已经结束了", DoneTip = "今天已经打过卡了", NotStartedTip = "还没到开始日期哦", CheckedTip = "打卡成功！";
    public const string CheckLabel = "打卡", CheckedLabel = "已打卡";

    public Image? icon;
    public Text? normalTitle, finishTitle;
    public SceneObject? finishIcon;
    public Text? count;
    public SceneObject? btnDelete, btnNormal, btnCannot;
    public List<Sprite> iconList = new();

    /// <summary>The goal shown: the list's own record.</summary>
    [NonSerialized] public SingleFlagData? data;

    public void Init()
    {
        if (HotFix()) return;
        // Handlers are assigned, not added, so the repeated Init of a pooled row leaves a single
        // handler per control.
        PyxoEventListener.Get(gameObject)!.onClick = _ => OnClickRow();
        if (btnNormal) PyxoEventListener.Get(btnNormal)!.onClick = _ => OnClickAttendance();
        if (btnCannot) PyxoEventListener.Get(btnCannot)!.onClick = _ => OnClickCannot();
        if (btnDelete) PyxoEventListener.Get(btnDelete)!.onClick = _ => OnClickDelete();
    }

    public void Refresh(SingleFlagData flagData)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [flagData]); return; }
        data = flagData;
        if (icon)
        {
            var index = flagData.iconIndex;
            // With six icons, index 6 is logged and shown as icon 0. An empty icon list fails this
            // test for every index, so the sprite assignment below checks the count again and
            // leaves the sprite alone.
            if (index < 0 || index >= iconList.Count)
            {
                LogUtils.LogError("目标图标超出范围: " + index.ToString(CultureInfo.InvariantCulture));
                index = 0;
            }
            if (iconList.Count > 0) icon!.sprite = iconList[index];
            icon!.color = flagData.IsEnded ? Color.black : Color.white;
        }
        if (count) count!.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", flagData.count, flagData.allCount);
        // Exactly one of the two buttons is active: btnNormal when the goal is running and
        // unchecked today, btnCannot otherwise.
        var canCheck = flagData.status == FlagStatus.Running && !flagData.isAttendance;
        if (btnNormal) btnNormal!.SetActive(canCheck);
        if (btnCannot)
        {
            btnCannot!.SetActive(!canCheck);
            // A goal checked in today says so rather than offering a check-in it will refuse.
            if (btnCannot.GetComponentInChildren<Text>() is { } label)
                label.text = flagData.status == FlagStatus.Running && flagData.isAttendance ? CheckedLabel : CheckLabel;
        }
        var ended = flagData.IsEnded;
        // Only the title about to be visible is written; the other keeps its old text while
        // hidden.
        if (ended && finishTitle) finishTitle!.text = flagData.title;
        if (!ended && normalTitle) normalTitle!.text = flagData.title;
        if (finishTitle) finishTitle!.gameObject.SetActive(ended);
        if (finishIcon) finishIcon!.SetActive(ended);
        if (normalTitle) normalTitle!.gameObject.SetActive(!ended);
    }

    private static void Tip(string text) =>
        TipManager.Instance.OpenTip(TipType.SimpleTip, MultilingualManager.GetTextDescribeFromId(text), 0, null, null, "200000010", "200000012");

    public void OnClickRow()
    {
        if (HotFix()) return;
        if (data is null) return;
        if (data.IsEnded) Tip(EndedTip);
        else AttendanceDetailsNode.OpenFlag(data);
    }

    public void OnClickAttendance()
    {
        if (HotFix()) return;
        if (data is not { } goal) return;
        // The answer belongs to the goal it was sent for, whatever the row shows by then.
        AttendanceManager.Instance.Attendance(goal.flagId, ok =>
        {
            if (!ok) return;
            // The record is updated here without a new list request: a goal at 4 of 30 becomes
            // "5/30", and Refresh swaps the check-in button for the blocked one. It happens even
            // if the row has moved on, because the change belongs to the goal.
            goal.isAttendance = true;
            goal.count += 1;
            if (this && ReferenceEquals(data, goal)) Refresh(goal);
            Tip(CheckedTip);
        });
    }

    public void OnClickCannot()
    {
        if (HotFix()) return;
        if (data is null) return;
        // The ended case is tested first and wins over the others. A status that matches none of
        // the three shows no tip.
        if (data.IsEnded) Tip(EndedTip);
        else if (data.status == FlagStatus.Running && data.isAttendance) Tip(DoneTip);
        else if (data.status == FlagStatus.NotStart) Tip(NotStartedTip);
    }

    public void OnClickDelete()
    {
        if (HotFix()) return;
        if (data is not { } goal) return;
        AttendanceManager.Instance.DeleteFlag(goal.flagId, ok =>
        {
            // The row is only hidden, not destroyed, and the next list refresh may show it again
            // with another goal.
            if (ok && this && ReferenceEquals(data, goal)) gameObject.SetActive(false);
        });
    }
}
