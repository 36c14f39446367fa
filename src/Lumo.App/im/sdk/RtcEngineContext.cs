namespace Lumo.App.IM;

/// <summary>What the voice engine is started with.</summary>
public sealed class RtcEngineContext
{
    public string appKey = "";
    public string logPath = "";
    /// <summary>The hosting activity on a phone; nothing on the desktop.</summary>
    public object? context;
}
