using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The level meters' source of chance; a test seeds it so the bars are drawn the same again.</summary>
public sealed class VoiceAnimRandom
{
    public Random random = HostRuntime.RandomOrShared;

    public static Random Current
    {
        get => HostRuntime.Current.GetService(static _ => new VoiceAnimRandom()).random;
        set => HostRuntime.Current.GetService(static _ => new VoiceAnimRandom()).random = value;
    }
}
