using Lumo.App.Content;
using Lumo.App.Resources;
using Lumo.Host;

namespace Lumo.App.Core;

// Long audio (meditation, music, breathing) goes to the plug-in's background-music service, which keeps
// playing while the app is in the background.
public sealed partial class AudioManager
{
    private const string FileScheme = "file://";

    /// <summary>Hands the service the downloaded copy of the address when the cache has it, else the address to stream.</summary>
    public void PlayMusicInBackground(string url, bool isLoop, int hotDown)
    {
        var local = UrlConfig.AudioFolderPath + MiscUtils.CacheFileName(url, hotDown);
        var path = File.Exists(local) ? FileScheme + local : url;
        var tools = NativeMusicTools.Instance;
        tools.PlayMusic(path);
        tools.SetMusicLooping(isLoop);
    }

    /// <summary>A list of names or paths joined by "||"; in local-file mode the text is one packaged clip, written out as WAV first.</summary>
    public void PlayMusicInBackground(string allMusicName, int curIndex, int seek, bool isLoop, bool isList, string directoryPath, MusicSourceMode srcMode)
    {
        if (string.IsNullOrEmpty(allMusicName))
        {
            LogUtils.Log("播放音乐名不可为空：" + allMusicName, true);
            return;
        }
        Debug.LogError(allMusicName);
        if (srcMode == MusicSourceMode.LocalFile)
        {
            allMusicName = ReadyForMusicInBackround(allMusicName, directoryPath);
            // A missing clip was logged; the service is not handed an empty path.
            if (allMusicName.Length == 0) return;
        }
        var tools = NativeMusicTools.Instance;
        tools.PlayMusic(allMusicName, curIndex);
        tools.SetMusicLooping(isLoop);
        tools.SetPlayMode(isList);
        tools.SeekToPosition(seek);
    }

    /// <summary>Writes a packaged sound to "recordings" as WAV (once) and plays that file; the path, or "" when the clip is missing.</summary>
    public string ReadyForMusicInBackround(string musicName, string directoryPath)
    {
        var clip = GetAudioByType(musicName, directoryPath, SoundType.Sound);
        if (clip is null)
        {
            LogUtils.Log("要播放的音乐文件不存在：" + musicName, true);
            return "";
        }
        AudioUtils.FromAudioClip(clip, out var path, true, musicName, "recordings");
        NativeMusicTools.Instance.PlayMusic(path!);
        return path!;
    }

    public void SetMusicInBackgroundLoop(bool isLoop) => NativeMusicTools.Instance.SetMusicLooping(isLoop);

    public void PauseMusicInBackground() => NativeMusicTools.Instance.PauseMusic();

    public void ContinueMusicInBackground() => NativeMusicTools.Instance.ContinuePlay();

    /// <summary>Stops the service and clears its stop timer.</summary>
    public void StopMusicInBackground() => NativeMusicTools.Instance.StopMusic(true);

    /// <summary>Seeks to the whole seconds between the local time <paramref name="startTime"/> and now.</summary>
    public void SeekMusicInBackground(DateTime startTime) =>
        NativeMusicTools.Instance.SeekToPosition((int)(Time.Now - startTime).TotalSeconds);

    /// <summary>Unbinds the service and drops the bridge (at logout).</summary>
    public void ReleaseMusicInBackground() => NativeMusicTools.Instance.ReleaseMusicPlayer();
}
