using System.Reflection;

namespace Lumo.Host;

/// <summary>
/// Reads and writes saved members for copies and layout loads. A property that throws is logged
/// against its component and skipped, so one faulty setter cannot leave a copy half made.
/// </summary>
internal static class SavedValues
{
    public static bool TryGet(SerializedMember m, object owner, Component? context, out object? value)
    {
        try
        {
            value = m.GetValue(owner);
            return true;
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner and not OutOfMemoryException)
        {
            Report(inner, context);
            value = null;
            return false;
        }
    }

    public static void Set(SerializedMember m, object owner, object? value, Component? context)
    {
        try { m.SetValue(owner, value); }
        catch (TargetInvocationException e) when (e.InnerException is { } inner and not OutOfMemoryException)
        {
            Report(inner, context);
        }
    }

    private static void Report(Exception e, Component? context)
    {
        if (HostRuntime.HasCurrent) HostRuntime.Current.Log.Exception(e, context);
    }
}
