using System.Collections;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>
/// The app-wide sound service, a singleton component on its own persistent object: short sounds on a
/// shared player or on per-sound players, the page music, and the hand-over of long audio to the
/// plug-in's background-music service. Volume and mute live in the preference store for every user of
/// the device; none of them reach the background-music service.
/// </summary>
public sealed partial class AudioManager : Behaviour
{
    public enum SoundType { Music = 0, Sound = 1 }

    public enum MusicSourceMode { Stream = 0, LocalFile = 1 }

    public const string soundVolumePrefKey = "soundVolume";
    public const string musicVolumePrefKey = "musicVolume";
    public const string soundMutePrefKey = "soundMute";
    public const string musicMutePrefKey = "musicMute";

    private sealed class State
    {
        public AudioManager? instance;
    }

    private static State S => HostRuntime.Current.GetService(static _ => new State());

    public AudioSource? soundSource;
    public AudioSource? musicSource;
    public RectTransform? tempAudioParent;
    public readonly Dictionary<string, AudioClip?> soundClipDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AudioSource> soundASDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AudioClip?> musicClipDict = new(StringComparer.Ordinal);
    // Pending timed stops by sound name, so a stop or a replay can cancel the one of an earlier play.
    private readonly Dictionary<string, Routine> tempStopTimers = new(StringComparer.Ordinal);
    private Routine? playlist;

    /// <summary>The singleton, cleared when its object is destroyed.</summary>
    public static AudioManager? instance => S.instance is { } m && m ? m : null;

    /// <summary>The singleton, made on first use (and again after its object was destroyed).</summary>
    public static AudioManager Instance
    {
        get
        {
            var s = S;
            if (s.instance == null) Create(s);
            return s.instance!;
        }
    }

    private static void Create(State s)
    {
        var go = new SceneObject(nameof(AudioManager));
        // The shared sound player comes with the manager.
        go.AddComponent<AudioSource>().playOnAwake = false;
        var manager = go.AddComponent<AudioManager>();
        s.instance = manager;
        DontDestroyOnLoad(go);
        manager.Init();
    }

    private void Init()
    {
        var music = new SceneObject("BackgroundMusic");
        music.transform.SetParent(transform, false);
        var parent = new SceneObject("AudioParent");
        parent.transform.SetParent(transform, false);
        tempAudioParent = parent.transform;

        musicSource = music.AddComponent<AudioSource>();
        musicSource.playOnAwake = false;
        musicSource.mute = MusicMute;
        musicSource.volume = MusicVolume;

        soundSource = GetComponent<AudioSource>();
        soundSource!.playOnAwake = false;
        soundSource.mute = SoundMute;
        soundSource.volume = SoundVolume;
    }

    protected override void OnDestroyed()
    {
        var s = S;
        if (ReferenceEquals(s.instance, this)) s.instance = null;
    }

    // ---- settings ---------------------------------------------------------------------------------

    public static float MusicVolume
    {
        get => Preferences.GetFloat(musicVolumePrefKey, 1);
        set
        {
            Preferences.SetFloat(musicVolumePrefKey, value);
            if (instance?.musicSource is { } m) m.volume = value;
        }
    }

    /// <summary>Per-sound players take a new value at their next play.</summary>
    public static float SoundVolume
    {
        get => Preferences.GetFloat(soundVolumePrefKey, 1);
        set
        {
            Preferences.SetFloat(soundVolumePrefKey, value);
            if (instance?.soundSource is { } s) s.volume = value;
        }
    }

    /// <summary>Page music is muted until the user turns it on.</summary>
    public static bool MusicMute
    {
        get => Preferences.GetInt(musicMutePrefKey, 1) == 1;
        set
        {
            Preferences.SetInt(musicMutePrefKey, value ? 1 : 0);
            if (instance?.musicSource is { } m) m.mute = value;
        }
    }

    public static bool SoundMute
    {
        get => Preferences.GetInt(soundMutePrefKey, 0) == 1;
        set
        {
            Preferences.SetInt(soundMutePrefKey, value ? 1 : 0);
            if (instance is not { } manager) return;
            if (manager.soundSource is { } s) s.mute = value;
            if (manager.tempAudioParent is { } parent)
                foreach (var player in parent.gameObject.GetComponentsInChildren<AudioSource>(true)) player.mute = value;
        }
    }

    public bool IsPlayingSound => soundSource is { } s && s.isPlaying;

    public bool IsPlayingMusic => musicSource is { } m && m.isPlaying;

    // ---- sounds -----------------------------------------------------------------------------------

    /// <summary>Plays on the shared sound player, cutting off what it played.</summary>
    public void PlaySound(string soundName, string directoryPath, bool isLoop)
    {
        try
        {
            var clip = GetAudioByType(soundName, directoryPath, SoundType.Sound);
            if (clip is null)
            {
                LogUtils.Log("要播放的音效文件不存在：" + soundName, true);
                return;
            }
            soundSource!.clip = clip;
            soundSource.loop = isLoop;
            soundSource.Play();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogUtils.LogError("播放音效失败：" + soundName);
        }
    }

    /// <summary>
    /// Plays on the sound's own player. A looping sound with a play time stops after that many seconds of
    /// real time, unless it was stopped or played again first.
    /// </summary>
    public AudioSource? PlayTempSound(string soundName, string directoryPath = "", bool isLoop = false, float pitch = 1, float playTime = 0)
    {
        try
        {
            if (string.IsNullOrEmpty(directoryPath))
                directoryPath = PageManager.Instance.currentPage is { } page && page ? page.GetType().Name : "";
            if (!soundASDict.TryGetValue(soundName, out var player) || !player)
            {
                player = CreateSoundSource(soundName);
                soundASDict[soundName] = player;
            }
            player.clip = GetAudioByType(soundName, directoryPath, SoundType.Sound);
            player.loop = isLoop;
            player.pitch = pitch;
            player.volume = SoundVolume;
            player.mute = SoundMute;
            player.Play();
            CancelTimedStop(soundName);
            if (playTime != 0 && isLoop) tempStopTimers[soundName] = StartRoutine(TimedStop(soundName, player, playTime));
            return player;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogUtils.LogError("播放音效失败：" + soundName);
            return null;
        }
    }

    private IEnumerator TimedStop(string soundName, AudioSource player, float playTime)
    {
        yield return WaitForUtils.WaitForSecondsRealtime(playTime);
        tempStopTimers.Remove(soundName);
        if (player) player.Stop();
    }

    private void CancelTimedStop(string soundName)
    {
        if (tempStopTimers.Remove(soundName, out var timer)) StopRoutine(timer);
    }

    public void StopTargetTempSound(string soundName)
    {
        CancelTimedStop(soundName);
        if (FindTempChild(soundName)?.GetComponent<AudioSource>() is { } player) player.Stop();
    }

    /// <summary>A new child of "AudioParent" named after the sound, with a player that does not play on creation.</summary>
    public AudioSource CreateSoundSource(string soundType)
    {
        var go = new SceneObject(soundType);
        go.transform.SetParent(tempAudioParent, false);
        var player = go.AddComponent<AudioSource>();
        player.playOnAwake = false;
        return player;
    }

    /// <summary>Drops the per-sound players (and their clips) of the sounds played so far; called when a page is destroyed.</summary>
    public void ClearAllTempAudio()
    {
        var noted = new List<string>();
        foreach (var name in soundClipDict.Keys)
        {
            if (FindTempChild(name) is not { } child) continue;
            noted.Add(name);
            Destroy(child.gameObject);
        }
        foreach (var name in noted)
        {
            soundClipDict.Remove(name);
            soundASDict.Remove(name);
            CancelTimedStop(name);
        }
        ResourceBundle.UnloadUnusedAssets();
    }

    private RectTransform? FindTempChild(string name)
    {
        if (tempAudioParent is null) return null;
        for (var i = 0; i < tempAudioParent.childCount; i++)
        {
            var child = tempAudioParent.GetChild(i);
            if (child.gameObject.name == name) return child;
        }
        return null;
    }

    // ---- music ------------------------------------------------------------------------------------

    /// <summary>Loops a page's music on the music player; null when the clip is missing.</summary>
    public AudioClip? PlayMusic(string musicName, string directoryPath)
    {
        try
        {
            var clip = GetAudioByType(musicName, directoryPath, SoundType.Music);
            if (clip is null)
            {
                LogUtils.Log("要播放的音乐文件不存在：" + musicName, true);
                return null;
            }
            musicSource!.clip = clip;
            musicSource.loop = true;
            musicSource.Play();
            return clip;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LogUtils.LogError("播放音乐失败：" + musicName);
            return null;
        }
    }

    /// <summary>Plays the clips one after the other, endlessly; a name without a clip ends the list.</summary>
    public void PlayMusicList(IReadOnlyList<string> allMusicName, string directoryPath)
    {
        if (playlist is not null) StopRoutine(playlist);
        playlist = StartRoutine(PlayList(allMusicName, directoryPath));
    }

    private IEnumerator PlayList(IReadOnlyList<string> names, string directoryPath)
    {
        var i = 0;
        while (i < names.Count)
        {
            var clip = GetAudioByType(names[i], directoryPath, SoundType.Music);
            if (clip is null) yield break;
            musicSource!.clip = clip;
            musicSource.loop = false;
            musicSource.Play();
            yield return WaitForUtils.WaitForSecondsRealtime(clip.length);
            i = i == names.Count - 1 ? 0 : i + 1;
        }
    }

    public void StopMusic() => musicSource?.Stop();

    public void PauseMusic() => musicSource?.Pause();

    public void ResumeMusic() => musicSource?.UnPause();

    public void SetAudioMute(bool isMute)
    {
        MusicMute = isMute;
        SoundMute = isMute;
    }

    /// <summary>
    /// The clip of a name: from the type's cache (a missing clip stays cached as missing), else from the
    /// directory's "/Audio/" folder of that type, else from "CommonResources".
    /// </summary>
    public AudioClip? GetAudioByType(string soundName, string directoryPath, SoundType soundType)
    {
        var cache = soundType == SoundType.Sound ? soundClipDict : musicClipDict;
        if (cache.TryGetValue(soundName, out var cached)) return cached;
        var clip = Resources.BundleManager.Instance.GetAudioClip(soundName, soundType.ToString(), directoryPath);
        cache[soundName] = clip;
        return clip;
    }
}
