using Lumo.App.IM;
using Lumo.App.Platform;
using Lumo.Host;

namespace Lumo.Platform.Desktop;

/// <summary>Installs the desktop's platform layers into the current host before the app starts in it.</summary>
public static class DesktopPlatform
{
    public static void Install()
    {
        var runtime = HostRuntime.Current;
        PlatformBridges.Location = new DesktopLocationService();
        PlatformBridges.Device = new DesktopDeviceBridge(runtime.Device);
        PlatformBridges.Plugin = new DesktopPlugin(runtime);
        PlatformBridges.Push = new DesktopPushSdk(runtime);
        ImSdk.Client = NewImClient(runtime);
    }

    /// <summary>The IM and voice client of a host: its microphones, voice notes and voice rooms through the host's audio.</summary>
    public static ImClient NewImClient(HostRuntime runtime)
    {
        var audio = AudioSystem.Of(runtime);
        var log = runtime.Log;
        return new ImClient(new ImClientOptions
        {
            Capture = audio.Capture,
            Player = new HostVoicePlayer(runtime),
            VoiceSink = () =>
            {
                var sink = new AudioStreamSource(RtcEngine.Rate);
                audio.AddStream(sink);
                return sink;
            },
            Log = line => log.Log(line),
        });
    }
}
