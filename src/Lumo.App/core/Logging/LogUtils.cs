using System.Globalization;
using System.Text;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// The app's log: host-log lines while the debug switch is on, and an in-memory buffer of time-stamped
/// entries (uploaded at quit). The buffer is appended from the main thread and from workers, under one lock.
/// </summary>
public static partial class LogUtils
{
    public const int BufferLimit = 1_048_576;

    // The buffer and the error-log file of the running host; the file is closed when the host ends.
    private sealed class LogState : IDisposable
    {
        public readonly object gate = new(), fileGate = new();
        public readonly StringBuilder buffer = new();
        public long generation;
        public string errorPath = "";
        public StreamWriter? writer;
        public HostRuntime? uploadingIn;

        public void Dispose()
        {
            lock (fileGate)
            {
                writer?.Dispose();
                writer = null;
            }
        }
    }

    private static LogState State => HostRuntime.Current.GetService(static _ => new LogState());

    private static object gate => State.gate;
    private static StringBuilder allLogStr => State.buffer;
    /// <summary>Counts the times the buffer was emptied, so an upload removes only what it sent.</summary>
    private static long bufferGeneration { get => State.generation; set => State.generation = value; }

    private static bool DebugOn => Main.Instance is { } m && m && m.isDebugLog;

    public static void Log(object? message, bool append = false)
    {
        string text;
        // Logging never fails the caller, whatever the message's ToString does.
        try { text = message?.ToString() ?? "null"; }
        catch (Exception e)
        {
            ReportAppendFailure(e);
            return;
        }
        if (DebugOn && HostRuntime.HasCurrent) HostRuntime.Current.Log.Log(text);
        if (append) AppendLog(text);
    }

    /// <summary>Like Log(message, true), but only while debug logging is on.</summary>
    public static void LogError(object? message, bool stackTrace = false)
    {
        if (!DebugOn) return;
        Log(message, true);
    }

    /// <summary>Appends to the buffer of this thread's host (a thread without one has no buffer to add to).</summary>
    public static void AppendLog(object? message)
    {
        if (!HostRuntime.HasCurrent) return;
        try
        {
            var now = HostRuntime.Current.Clock.Now;
            // Invariant: the device's culture may bring another calendar or time separator into the record.
            var entry = "\n" + now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "   " + message + "\n";
            lock (gate)
            {
                if (allLogStr.Length > BufferLimit)
                {
                    allLogStr.Clear();
                    bufferGeneration++;
                }
                allLogStr.Append(entry);
            }
        }
        catch (Exception e)
        {
            ReportAppendFailure(e);
        }
    }

    /// <summary>A failure while logging goes to the host log only.</summary>
    private static void ReportAppendFailure(Exception e)
    {
        if (HostRuntime.HasCurrent) HostRuntime.Current.Log.Error("日志写入失败：" + e.GetType().Name + " " + e.Message);
    }

    public static string GetLogStr()
    {
        if (!HostRuntime.HasCurrent) return "";
        lock (gate) return allLogStr.ToString();
    }

    internal static void ClearBuffer()
    {
        if (!HostRuntime.HasCurrent) return;
        lock (gate)
        {
            allLogStr.Clear();
            bufferGeneration++;
        }
    }
}
