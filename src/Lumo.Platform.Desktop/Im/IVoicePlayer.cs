using System.Buffers.Binary;
using Lumo.App.IM;

namespace Lumo.Platform.Desktop;

/// <summary>Plays voice notes; callbacks come on the player's own thread.</summary>
public interface IVoicePlayer
{
    void Play(string path, Action<int> started, Action<int> ended);
    /// <summary>Stops what plays; answers its path, or null when nothing played.</summary>
    string? Stop();
}
