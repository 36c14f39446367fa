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
        PlatformBridges.Browser = new DesktopBrowser();
        PlatformBridges.KeyStore = new DesktopKeyStore(runtime.Device.PersistentDataPath, runtime.Log.Warning);
        ImSdk.Client = NewImClient(runtime);
    }

    /// <summary>The IM and voice client of a host: its microphones, voice notes and voice rooms through the host's audio.</summary>
    public static ImClient NewImClient(HostRuntime runtime)
    {
        var audio = AudioSystem.Of(runtime);
        var log = runtime.Log;
        return new ImClient(new ImClientOptions
        {
            // The program sets its microphones after the layers are installed: asked at each recording.
            Capture = new HostCapture(audio),
            Player = new HostVoicePlayer(runtime),
            VoiceSink = () =>
            {
                var sink = new AudioStreamSource(RtcEngine.Rate);
                audio.AddStream(sink);
                return sink;
            },
            VoiceSinkDone = audio.RemoveStream,
            Log = line => log.Log(line),
        });
    }
}

/// <summary>The host's microphones as they are when a recording starts.</summary>
internal sealed class HostCapture : IAudioCapture
{
    private readonly AudioSystem audio;
    public HostCapture(AudioSystem audio) => this.audio = audio;
    public IReadOnlyList<string> Devices => audio.Capture?.Devices ?? Array.Empty<string>();
    public IDisposable? Open(string device, int rate, Action<ReadOnlySpan<float>> onSamples) => audio.Capture?.Open(device, rate, onSamples);
}
