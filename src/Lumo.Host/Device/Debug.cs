/*
 * Static shortcuts that forward each message to the log of whichever host is current at the time
 * of the call.
 */
namespace Lumo.Host;

/// <summary>Host log of the current host.</summary>
public static class Debug
{
    /// <summary>
    /// A null message is logged as the text "null".
    /// </summary>
    public static void Log(object? message) => HostRuntime.Current.Log.Log(message?.ToString() ?? "null");
    public static void LogWarning(object? message) => HostRuntime.Current.Log.Warning(message?.ToString() ?? "null");
    public static void LogError(object? message) => HostRuntime.Current.Log.Error(message?.ToString() ?? "null");
    /// <summary>
    /// Passes no context object, so the logged line ends without an "(in ...)" part.
    /// </summary>
    public static void LogException(Exception e) => HostRuntime.Current.Log.Exception(e, null);
}
