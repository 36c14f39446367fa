namespace Lumo.App.Records;

/// <summary>The state of a check-in goal; the same numbers as the server's.</summary>
public enum FlagStatus
{
    NotStart = 1,
    Running = 2,
    TimeEnd = 3,
    UserEnd = 4,
}
