using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.Games;

// The pause menu's music and sound switches and the games' sound effects.
public sealed partial class SingleGameManager
{
    public void BgmMute(bool isMute)
    {
        _isMuteBgm = isMute;
        if (node && node!.bgAudioScore is { } source && source) source.mute = isMute;
    }

    public void AudioMute(bool isMute) => _isMuteAudio = isMute;

    /// <summary>Writes both switches to the synced store (phone and server), no answer awaited.</summary>
    public void SaveAudioSetting() =>
        SyncDataManager.Instance.SetCache(new SyncData(GameAudioSettingKey, GameJson.Write(new GameAudioSetting { isMuteBgm = _isMuteBgm, isMuteAudio = _isMuteAudio })), null);

    /// <summary>A game's sound effect; null, and silent, while game sounds are muted.</summary>
    public AudioSource? PlayAudio(string sound, string directory = "", bool loop = false, float pitch = 1, float playTime = 0) =>
        _isMuteAudio ? null : AudioManager.Instance.PlayTempSound(sound, directory, loop, pitch, playTime);
}
