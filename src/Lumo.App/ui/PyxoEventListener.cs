using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// The pointer listener screens bind their controls through. It has no drag handlers, so a drag that starts
/// here reaches the scroll view around it.
/// </summary>
public sealed class PyxoEventListener : PointerListenerBase
{
    /// <summary>The listener of an object, added when it has none; null for a missing or destroyed object.</summary>
    public static PyxoEventListener? Get(SceneObject? go)
    {
        if (go == null) return null;
        return go.GetComponent<PyxoEventListener>() ?? go.AddComponent<PyxoEventListener>();
    }

    public static PyxoEventListener? Get(SceneObject? go, string? clickAudio)
    {
        var listener = Get(go);
        if (listener is not null) listener.mAudioType = clickAudio;
        return listener;
    }
}
