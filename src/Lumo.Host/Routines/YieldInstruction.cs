namespace Lumo.Host;

/// <summary>
/// Something a routine can yield. Wait objects hold only their parameters, so one instance can be
/// shared by many routines; when each routine resumes is kept by the scheduler.
/// </summary>
public abstract class YieldInstruction { }
