namespace Lumo.App.IM;

/// <summary>
/// One-to-one voice rooms. The event slots are public fields the call screen sets and clears; they are
/// raised on the engine's own threads.
/// </summary>
public abstract class IRtcEngine
{
    /// <summary>(room, result): 0 joined, 403 refused.</summary>
    public Action<string, int>? OnJoinChannel;
    public Action<int>? OnLeaveChannel;
    public Action<ulong>? OnUserJoined;
    /// <summary>(uid, reason).</summary>
    public Action<ulong, int>? OnUserLeft;

    private sealed class Slot { public IRtcEngine? engine; }

    /// <summary>The engine of the running host, made once from its IM client.</summary>
    public static IRtcEngine GetInstance()
    {
        var s = Lumo.Host.HostRuntime.Current.GetService(static _ => new Slot());
        return s.engine ??= ImSdk.Client?.CreateRtcEngine() ?? new NoRtcEngine();
    }

    public abstract int Initialize(RtcEngineContext context);
    public abstract int EnableLocalAudio(bool enable);
    public abstract int EnableLocalVideo(bool enable);
    public abstract int JoinChannel(string token, string channelName, ulong uid);
    public abstract int LeaveChannel();
    public abstract void Release(bool sync);
    public abstract int SetLoudSpeakerMode(bool enable);
    public abstract bool IsLoudSpeakerMode { get; }
    public abstract int MuteLocalAudioStream(bool mute);

    /// <summary>A build without voice: nothing initialises.</summary>
    private sealed class NoRtcEngine : IRtcEngine
    {
        public override int Initialize(RtcEngineContext context) => -1;
        public override int EnableLocalAudio(bool enable) => -1;
        public override int EnableLocalVideo(bool enable) => -1;
        public override int JoinChannel(string token, string channelName, ulong uid) => -1;
        public override int LeaveChannel() => -1;
        public override void Release(bool sync) { }
        public override int SetLoudSpeakerMode(bool enable) => -1;
        public override bool IsLoudSpeakerMode => false;
        public override int MuteLocalAudioStream(bool mute) => -1;
    }
}
