namespace Lumo.Host;

/// <summary>The host log, with a notice for every message (the app mirrors messages into its buffer).</summary>
public sealed class HostLog
{
    private readonly object gate = new();

    /// <summary>When off, nothing is written and no notice is raised.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Where messages are written; the desktop program writes to stderr, tests collect.</summary>
    public Action<LogType, string>? Sink { get; set; }

    /// <summary>Raised for each message: text, stack trace, type. May arrive on any thread.</summary>
    public event Action<string, string, LogType>? MessageReceived;

    public void Log(string message) => Write(LogType.Log, message, "");
    public void Warning(string message) => Write(LogType.Warning, message, "");
    public void Error(string message) => Write(LogType.Error, message, "");

    public void Exception(Exception e, HostObject? context) =>
        Write(LogType.Exception, context is null ? $"{e.GetType().Name}: {e.Message}" : $"{e.GetType().Name}: {e.Message} (in {context})", e.StackTrace ?? "");

    private void Write(LogType type, string message, string stack)
    {
        if (!Enabled) return;
        Action<string, string, LogType>? handlers;
        lock (gate)
        {
            Sink?.Invoke(type, message);
            handlers = MessageReceived;
        }
        handlers?.Invoke(message, stack, type);
    }
}
