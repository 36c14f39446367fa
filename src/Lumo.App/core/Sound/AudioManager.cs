using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// The app-wide sound service, a singleton component on its own persistent object. For now it holds only
/// what the pointer listener's click sound asks of it. The host cannot load or play audio yet, so this
/// service has no sound player and no clips: nothing is ever playing and every sound is reported missing.
/// </summary>
public sealed class AudioManager : Behaviour
{
    private sealed class Slot { public AudioManager? instance; }

    /// <summary>The running host's sound service (each host has its own object).</summary>
    private static AudioManager? instance
    {
        get => HostRuntime.Current.GetService(static _ => new Slot()).instance;
        set => HostRuntime.Current.GetService(static _ => new Slot()).instance = value;
    }

    /// <summary>The singleton, made on first use (and again after its object was destroyed).</summary>
    public static AudioManager Instance
    {
        get
        {
            if (instance == null) Create();
            return instance!;
        }
    }

    /// <summary>Whether the shared sound player is playing: there is no player yet, so never.</summary>
    public bool IsPlayingSound => false;

    /// <summary>
    /// Plays a sound on the shared sound player. Until the host has audio clips and players no clip can be
    /// found, so this is always the missing-clip case: it logs the missing file and plays nothing.
    /// </summary>
    public void PlaySound(string soundName, string directoryPath, bool isLoop)
    {
        LogUtils.Log("要播放的音效文件不存在：" + soundName, true);
    }

    /// <summary>
    /// Page music: loops the clip on the music player. No clip can be found yet (see
    /// <see cref="PlaySound"/>), so this logs the missing file and returns null.
    /// </summary>
    public AudioClip? PlayMusic(string musicName, string directoryPath)
    {
        LogUtils.Log("要播放的音乐文件不存在：" + musicName, true);
        return null;
    }

    /// <summary>Stops the music player; there is none yet, so nothing plays that could stop.</summary>
    public void StopMusic() { }

    /// <summary>Drops the per-sound players and clips of the sounds played so far; none exist yet.</summary>
    public void ClearAllTempAudio() { }

    private static void Create()
    {
        var go = new SceneObject(nameof(AudioManager));
        instance = go.AddComponent<AudioManager>();
        DontDestroyOnLoad(go);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
