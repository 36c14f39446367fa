/*
 * Plays one voice note at a time through a single audio source that is created on first use. Play
 * and Stop post their work to the host's main thread, and Watch, run in the input phase, notices
 * that the source has fallen silent and reports the end. The callbacks themselves go out through
 * Task.Run, so a slow handler does not hold up a frame.
 */
using Lumo.App.IM;
using Lumo.Host;

namespace Lumo.Platform.Desktop;

/// <summary>Voice notes through the host's audio: one source on a kept object, played on the main thread.</summary>
public sealed class HostVoicePlayer : IVoicePlayer
{
    private readonly HostRuntime runtime;
    private AudioSource? source;
    private string? playing;
    private Action<int>? ended;

    public HostVoicePlayer(HostRuntime runtime)
    {
        this.runtime = runtime;
        // Infinity while nothing plays means Watch is not due on an idle player; 0 makes it due at
        // once during playback.
        runtime.AddSystem(FramePhase.Input, Watch, order: 10, due: () => Volatile.Read(ref playing) is null ? double.PositiveInfinity : 0);
    }

    public void Play(string path, Action<int> started, Action<int> endedCb) => runtime.MainThread.Post(() =>
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Task.Run(() => started(NIMResCode.Refused));
            return;
        }
        if (!AudioDecoder.TryDecode(bytes, AudioDecoder.Sniff(bytes), Path.GetFileName(path), out var clip, out _) || clip is null)
        {
            Task.Run(() => started(NIMResCode.Refused));
            return;
        }
        if (source == null)
        {
            var go = new SceneObject("IM.VoicePlayer");
            HostObject.DontDestroyOnLoad(go);
            source = go.AddComponent<AudioSource>();
            source.playOnAwake = false;
        }
        source.Stop();
        source.clip = clip;
        source.Play();
        // Setting the path arms Watch. A note that was still playing is replaced here and its end
        // callback is not called.
        playing = path;
        ended = endedCb;
        Task.Run(() => started(NIMResCode.Success));
    });

    public string? Stop()
    {
        // The answer is what played at the time of the call; the stop itself runs later on the
        // main thread.
        var path = Volatile.Read(ref playing);
        runtime.MainThread.Post(() =>
        {
            source?.Stop();
            // Cleared together with the stop, so Watch does not take the silence for a natural
            // end.
            playing = null;
            ended = null;
        });
        return path;
    }

    private void Watch()
    {
        if (playing is null || source == null || source.isPlaying) return;
        var cb = ended;
        playing = null;
        ended = null;
        if (cb is not null) Task.Run(() => cb(NIMResCode.Success));
    }
}
