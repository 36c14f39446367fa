namespace Lumo.App.Records;

/// <summary>A check-in goal as the goal screens hold it; the list's records are shared with the rows and the editor.</summary>
public class SingleFlagData : IComparable<SingleFlagData>
{
    public long flagId;
    public int iconIndex;
    public string title = "";
    /// <summary>Check-ins made so far.</summary>
    public int count;
    /// <summary>Scheduled days between the start and the end date.</summary>
    public int allCount;
    /// <summary>Today's check-in is made.</summary>
    public bool isAttendance;
    /// <summary>Unix milliseconds of local midnight of the first day.</summary>
    public long startTime;
    /// <summary>Unix milliseconds of local midnight of the end day (not itself a scheduled day).</summary>
    public long endTime;
    public FlagStatus status = FlagStatus.NotStart;
    /// <summary>Weekdays, 1 Monday to 7 Sunday; a new goal has all seven.</summary>
    public List<int> daysOfWeek = [1, 2, 3, 4, 5, 6, 7];
    public int hour = 9;
    public int minute;

    public bool IsEnded => status is FlagStatus.TimeEnd or FlagStatus.UserEnd;

    /// <summary>Running goals first, then those not started, then the ended ones; within a group by time of day.</summary>
    public int CompareTo(SingleFlagData? other)
    {
        if (other is null) return -1;
        if (status != other.status && (!IsEnded || !other.IsEnded))
            return status == FlagStatus.Running || (status == FlagStatus.NotStart && other.status != FlagStatus.Running) ? -1 : 1;
        return hour != other.hour ? hour - other.hour : minute - other.minute;
    }
}
