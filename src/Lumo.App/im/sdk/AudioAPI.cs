/*
 * Forwards voice-note calls to the client in ImSdk.Client, which is looked up anew on each call,
 * so nothing is stored here. Without a client, commands do nothing, the bool methods give false
 * and the device list is empty. A callback registered then is dropped, not kept for later, so
 * register once the client exists.
 */
namespace Lumo.App.IM;

/// <summary>Voice notes: recording and playback.</summary>
public static class AudioAPI
{
    /// <summary>
    /// False means either that there is no client or that the client itself refused.
    /// </summary>
    public static bool InitModule(string folder) => ImSdk.Client?.InitAudioModule(folder) ?? false;
    public static void UninitModule() => ImSdk.Client?.UninitAudioModule();
    public static IReadOnlyList<string> GetCaptureDevices() => ImSdk.Client?.CaptureDevices ?? Array.Empty<string>();
    public static bool StartCapture(int format, int volume, int loudness, string device) => ImSdk.Client?.StartCapture(format, volume, loudness, device) ?? false;
    public static void StopCapture() => ImSdk.Client?.StopCapture();
    public static void CancelCapture() => ImSdk.Client?.CancelCapture();
    public static bool PlayAudio(string path, int audioType) => ImSdk.Client?.PlayAudio(path, audioType) ?? false;
    public static void StopPlayAudio() => ImSdk.Client?.StopPlayAudio();
    /// <summary>
    /// Each call adds the delegate once more, so registering it twice makes it run twice per event.
    /// </summary>
    public static void RegStartCaptureCb(Action<int> cb) { if (ImSdk.Client is { } c) c.CaptureStarted += cb; }
    public static void RegStopCaptureCb(Action<NIMAudioCaptureResult> cb) { if (ImSdk.Client is { } c) c.CaptureStopped += cb; }
    public static void RegStartPlayCb(Action<int, string> cb) { if (ImSdk.Client is { } c) c.PlayStarted += cb; }
    public static void RegStopPlayCb(Action<int, string> cb) { if (ImSdk.Client is { } c) c.PlayStopped += cb; }
    public static void RegPlayEndCb(Action<int, string> cb) { if (ImSdk.Client is { } c) c.PlayEnded += cb; }
    // A page that registered removes its callbacks when it closes.
    public static void UnregStartCaptureCb(Action<int> cb) { if (ImSdk.Client is { } c) c.CaptureStarted -= cb; }
    /// <summary>
    /// Removal matches by delegate equality: pass the same method or stored delegate that was
    /// registered, as a newly written lambda will not match.
    /// </summary>
    public static void UnregStopCaptureCb(Action<NIMAudioCaptureResult> cb) { if (ImSdk.Client is { } c) c.CaptureStopped -= cb; }
    public static void UnregStartPlayCb(Action<int, string> cb) { if (ImSdk.Client is { } c) c.PlayStarted -= cb; }
    public static void UnregStopPlayCb(Action<int, string> cb) { if (ImSdk.Client is { } c) c.PlayStopped -= cb; }
    public static void UnregPlayEndCb(Action<int, string> cb) { if (ImSdk.Client is { } c) c.PlayEnded -= cb; }
}
