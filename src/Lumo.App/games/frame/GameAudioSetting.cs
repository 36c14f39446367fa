namespace Lumo.App.Games;

/// <summary>The pause menu's two switches as the synced store keeps them.</summary>
public class GameAudioSetting
{
    public bool isMuteBgm;
    public bool isMuteAudio;
}
