using System.Collections;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// Speech of a text in a named voice: a clip held for this run, else the MP3 kept from an earlier synthesis
/// (named by the MD5 of voice and text in the persistent data folder). This client has no connection to the
/// synthesis service of its own: a text never spoken before gets no clip.
/// </summary>
public sealed class XFSdkManager
{
    public static XFSdkManager Instance => HostRuntime.Current.GetService(static _ => new XFSdkManager());

    public readonly Dictionary<string, AudioClip> cacheClips = new();

    public static string CacheKey(string text, string vcn) => MiscUtils.GetMd5Hash(vcn + text)!;

    public static string CachePath(string text, string vcn) => HostRuntime.Current.Device.PersistentDataPath + "/" + CacheKey(text, vcn) + ".mp3";

    /// <summary>The clip of the text in the voice; null when there is none. A held clip comes before this returns.</summary>
    public void Send(string text, Action<AudioClip?>? action, string vcn)
    {
        var key = CacheKey(text, vcn);
        if (cacheClips.TryGetValue(key, out var held))
        {
            action?.Invoke(held);
            return;
        }
        RoutineHost.StartRoutine(LoadFile(key, CachePath(text, vcn), action));
    }

    private IEnumerator LoadFile(string key, string path, Action<AudioClip?>? action)
    {
        if (!File.Exists(path))
        {
            Debug.LogError("Error: 语音合成服务未接入");
            action?.Invoke(null);
            yield break;
        }
        using var request = WebRequest.GetAudioClip("file://" + path, AudioType.Mpeg);
        yield return request.SendWebRequest();
        var clip = request.result == WebRequestResult.Success ? (request.downloadHandler as AudioClipDownload)?.audioClip : null;
        if (clip is null) Debug.LogError("Error: " + request.error);
        else cacheClips[key] = clip;
        action?.Invoke(clip);
    }
}
