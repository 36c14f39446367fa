using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading.Channels;
using Google.Protobuf;
using Lumo.App.IM;
using Protocol;

namespace Lumo.Platform.Desktop;

/// <summary>What a client is given: the microphone, the voice-note player, the voice sink and a log for its own faults.</summary>
public sealed class ImClientOptions
{
    public Lumo.Host.IAudioCapture? Capture { get; init; }
    public IVoicePlayer? Player { get; init; }
    /// <summary>Where a voice room's sound goes (a host's streaming source).</summary>
    public Func<Lumo.Host.AudioStreamSource?>? VoiceSink { get; init; }
    /// <summary>A room's sink is done with (the room ended).</summary>
    public Action<Lumo.Host.AudioStreamSource>? VoiceSinkDone { get; init; }
    /// <summary>Fetches voice notes; a default client when none.</summary>
    public HttpClient? Http { get; init; }
    public Action<string>? Log { get; init; }
}
