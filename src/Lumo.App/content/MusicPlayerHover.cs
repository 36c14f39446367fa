using Lumo.App.Core;

namespace Lumo.App.Content;

/// <summary>
/// The floating mini player the home node hosts. Playback comes with the relaxation content; until
/// something plays it stays hidden.
/// </summary>
public sealed class MusicPlayerHover : HotFixBaseInheritMono
{
    public void Init()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }
}
