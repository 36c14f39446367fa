namespace Lumo.App.Records;

/// <summary>The state of a check-in goal; the same numbers as the server's.</summary>
public enum FlagStatus
{
    NotStart = 1,
    Running = 2,
    TimeEnd = 3,
    UserEnd = 4,
}

/// <summary>A check-in goal as the goal screens hold it.</summary>
public class SingleFlagData
{
    public long flagId;
    public string title = "";
    /// <summary>Unix milliseconds of local midnight of the first day.</summary>
    public long startTime;
    /// <summary>Unix milliseconds of local midnight of the end day.</summary>
    public long endTime;
    public int iconIndex;
    /// <summary>Weekdays, 1 Monday to 7 Sunday; a new goal has all seven.</summary>
    public List<int> daysOfWeek = [1, 2, 3, 4, 5, 6, 7];
    public int hour = 9;
    public int minute;
    /// <summary>Check-ins made so far.</summary>
    public int count;
    /// <summary>Today's check-in is made.</summary>
    public bool isAttendance;
    public FlagStatus status = FlagStatus.NotStart;
}
