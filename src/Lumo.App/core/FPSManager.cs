/*
 * Turns the stored frame-rate preference into the host clock's target frame rate.
 */
using System.Collections;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Games;
using Lumo.App.Guardian;
using Lumo.App.Net;
using Lumo.App.Records;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Core;

/// <summary>The frame-rate setting.</summary>
public sealed class FPSManager
{
    public static FPSManager Instance => HostRuntime.Current.GetService(static _ => new FPSManager());

    /// <summary>
    /// Free frame wins over the preference and gives 1000; otherwise a stored 1 or no stored value
    /// gives 120, and a stored 0 gives 60.
    /// </summary>
    public void Init(bool isFreeFrame) =>
        HostRuntime.Current.Clock.targetFrameRate = isFreeFrame ? 1000 : IsHightFPS() ? 120 : 60;

    public bool IsHightFPS() => !Preferences.HasKey("FPSToggle") || Preferences.GetInt("FPSToggle") == 1;

    public void SetHightFPS(bool isHight)
    {
        // Saved before Init runs, because Init reads the preference back to choose the rate.
        Preferences.SetInt("FPSToggle", isHight ? 1 : 0);
        Init(false);
    }
}
