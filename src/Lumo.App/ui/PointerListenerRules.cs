using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>The rules both pointer listeners share: the interactable test, the click sound and the long-press clock.</summary>
internal static class PointerListenerRules
{
    public const double LongPressSeconds = 0.8;

    // The stepped and real clocks are sums of frame lengths, so a hold of exactly 0.8 s can come out a
    // hair over it; a microsecond of slack keeps "more than 0.8 s" from depending on rounding.
    private const double ClockSlack = 1e-6;

    /// <summary>Click, press and release are swallowed when the object's selectable has its own flag off.</summary>
    public static bool Swallowed(Component listener) => listener.GetComponent<Selectable>() is { interactable: false };

    /// <summary>The click sound, unless another sound is playing (a click during a click sound stays silent).</summary>
    public static void PlayClickSound(string? audioName)
    {
        if (string.IsNullOrEmpty(audioName)) return;
        var audio = AudioManager.Instance;
        if (!audio.IsPlayingSound) audio.PlaySound(audioName, "CommonResources", false);
    }

    public static double Now => Time.realtimeSinceStartupAsDouble;

    public static bool LongPressDue(double pressedAt) => Now - pressedAt > LongPressSeconds + ClockSlack;
}
