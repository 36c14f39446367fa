using System.Runtime.InteropServices;
using Lumo.Host;
using SDL;

namespace Lumo.Desktop.Audio;

/// <summary>
/// The program's sound device: one SDL audio stream per playing source, bound to the default playback
/// device, which mixes them with each stream's gain (volume, 0 when muted) and frequency ratio (pitch).
/// Each frame the streams are brought in step with the host's sources and kept a short lead ahead of the
/// device; a source that stops or pauses has its queued audio dropped at once.
/// </summary>
internal sealed unsafe class SdlAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Audio kept queued ahead of the device per stream; enough to ride out a slow frame.</summary>
    public const double LeadSeconds = 0.08;

    private readonly SDL_AudioDeviceID device;
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> gone = new();
    private float[] chunk = new float[4096];

    private SdlAudioOutput(SDL_AudioDeviceID device, SDL_AudioSpec spec, string driver)
    {
        this.device = device;
        DeviceSpec = spec;
        Driver = driver;
    }

    public SDL_AudioSpec DeviceSpec { get; }

    /// <summary>The device's buffer in frames (what it takes from the streams at a time).</summary>
    public int DeviceBufferFrames { get; private init; }

    /// <summary>Bytes of a source's audio still queued in its stream (−1 without a stream); for measuring.</summary>
    internal int QueuedBytes(AudioSource s) => voices.TryGetValue(s, out var v) ? SDL3.SDL_GetAudioStreamQueued(v.stream) : -1;
    public string Driver { get; }
    public SDL_AudioDeviceID Device => device;

    /// <summary>
    /// Opens the default playback device. Without a sound card SDL's audio starts (ALSA) but the device
    /// does not open: then the audio subsystem restarts on the "dummy" driver so the program goes on silently.
    /// Null only when not even that works.
    /// </summary>
    public static SdlAudioOutput? Open(Action<string> log, SDL_AudioSpec? wanted = null)
    {
        if (TryOpen(wanted, out var output, out var why)) return output;
        var driver = SDL3.SDL_GetCurrentAudioDriver() ?? "none";
        log($"Sound device unavailable ({driver}: {why}); playing silently.");
        SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, "dummy");
        return TryOpen(wanted, out output, out _) ? output : null;
    }

    private static bool TryOpen(SDL_AudioSpec? wanted, out SdlAudioOutput? output, out string why)
    {
        output = null;
        if (!SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            why = SDL3.SDL_GetError() ?? "";
            return false;
        }
        var spec = wanted ?? default;
        var id = wanted is null
            ? SDL3.SDL_OpenAudioDevice(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null)
            : SDL3.SDL_OpenAudioDevice(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec);
        if (id == 0)
        {
            why = SDL3.SDL_GetError() ?? "";
            return false;
        }
        SDL_AudioSpec actual;
        int frames;
        SDL3.SDL_GetAudioDeviceFormat(id, &actual, &frames);
        output = new SdlAudioOutput(id, actual, SDL3.SDL_GetCurrentAudioDriver() ?? "") { DeviceBufferFrames = frames };
        why = "";
        return true;
    }

    /// <summary>Runs once a frame on the main thread (SDL streams take their own locks).</summary>
    public void Sync(IReadOnlyList<AudioSource> sources, double unscaledTime)
    {
        foreach (var s in sources) Update(s);
        foreach (var (s, _) in voices)
            if (!Contains(sources, s)) gone.Add(s);
        foreach (var s in gone)
        {
            voices[s].Dispose();
            voices.Remove(s);
        }
        gone.Clear();
    }

    private static bool Contains(IReadOnlyList<AudioSource> list, AudioSource s)
    {
        for (var i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], s)) return true;
        return false;
    }

    private void Update(AudioSource s)
    {
        var clip = s.clip;
        voices.TryGetValue(s, out var v);
        if (!s.isPlaying || clip is null || clip.samples == 0)
        {
            v?.Silence();
            return;
        }
        if (v is null)
        {
            v = new Voice(device);
            voices[s] = v;
        }
        // A new play, a seek, a clip change or a resume starts the stream over from the host's position.
        if (!v.active || v.generation != s.PlayGeneration || !ReferenceEquals(v.clip, clip) || v.clipVersion != clip.Version)
            v.Start(clip, s.PlayGeneration, (long)s.Position);
        v.Apply(s.EffectiveGain, s.pitch);
        Feed(v, clip, s.loop, s.pitch);
    }

    private void Feed(Voice v, AudioClip clip, bool loop, float pitch)
    {
        var channels = clip.channels;
        var bytesPerFrame = channels * sizeof(float);
        var leadFrames = (long)Math.Ceiling(LeadSeconds * clip.frequency * Math.Max(1f, pitch));
        var queued = SDL3.SDL_GetAudioStreamQueued(v.stream) / bytesPerFrame;
        var want = leadFrames - queued;
        while (want > 0)
        {
            if (v.fed >= clip.samples)
            {
                if (!loop) return;
                v.fed = 0;
            }
            var frames = (int)Math.Min(Math.Min(want, clip.samples - v.fed), 2048);
            var values = frames * channels;
            if (chunk.Length < values) chunk = new float[values];
            clip.GetData(chunk, (int)v.fed);
            fixed (float* p = chunk) SDL3.SDL_PutAudioStreamData(v.stream, (IntPtr)p, values * sizeof(float));
            v.fed += frames;
            want -= frames;
        }
    }

    private readonly Dictionary<AudioStreamSource, nint> streamed = new(ReferenceEqualityComparer.Instance);

    /// <summary>Moves what each stream made into its own SDL stream; a stream gone from the host is closed.</summary>
    public void SyncStreams(IReadOnlyList<AudioStreamSource> streams)
    {
        foreach (var s in streams)
        {
            if (!streamed.TryGetValue(s, out var handle))
            {
                var spec = new SDL_AudioSpec { format = SDL3.SDL_AUDIO_F32, channels = 1, freq = s.Rate };
                var created = SDL3.SDL_CreateAudioStream(&spec, null);
                if (created is null) continue;
                SDL3.SDL_BindAudioStream(device, created);
                streamed[s] = handle = (nint)created;
            }
            int n;
            while ((n = s.Read(chunk)) > 0)
                fixed (float* p = chunk) SDL3.SDL_PutAudioStreamData((SDL_AudioStream*)handle, (IntPtr)p, n * sizeof(float));
        }
        foreach (var (s, handle) in streamed.ToArray())
        {
            if (streams.Contains(s)) continue;
            SDL3.SDL_DestroyAudioStream((SDL_AudioStream*)handle);
            streamed.Remove(s);
        }
    }

    public void Dispose()
    {
        foreach (var handle in streamed.Values) SDL3.SDL_DestroyAudioStream((SDL_AudioStream*)handle);
        streamed.Clear();
        foreach (var v in voices.Values) v.Dispose();
        voices.Clear();
        SDL3.SDL_CloseAudioDevice(device);
        SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    /// <summary>One source's stream: its input format follows the clip; the device converts and mixes.</summary>
    private sealed class Voice : IDisposable
    {
        public readonly SDL_AudioStream* stream;
        public AudioClip? clip;
        public int clipVersion;
        public int generation;
        public long fed;
        public bool active;
        private float gain = -1, ratio = -1;

        public Voice(SDL_AudioDeviceID device)
        {
            var spec = new SDL_AudioSpec { format = SDL3.SDL_AUDIO_F32, channels = 1, freq = 44100 };
            stream = SDL3.SDL_CreateAudioStream(&spec, null);
            if (stream is null) throw new InvalidOperationException("Cannot create an audio stream: " + SDL3.SDL_GetError());
            SDL3.SDL_BindAudioStream(device, stream);
        }

        public void Start(AudioClip c, int playGeneration, long position)
        {
            SDL3.SDL_ClearAudioStream(stream);
            if (!ReferenceEquals(clip, c) || !active)
            {
                var spec = new SDL_AudioSpec { format = SDL3.SDL_AUDIO_F32, channels = c.channels, freq = c.frequency };
                SDL3.SDL_SetAudioStreamFormat(stream, &spec, null);
            }
            clip = c;
            clipVersion = c.Version;
            generation = playGeneration;
            fed = Math.Clamp(position, 0, c.samples);
            active = true;
        }

        public void Apply(float g, float pitch)
        {
            if (g != gain) SDL3.SDL_SetAudioStreamGain(stream, gain = g);
            // SDL takes ratios of 0.01 to 100; a stopped pitch is a near standstill.
            var r = Math.Clamp(pitch, 0.01f, 100f);
            if (r != ratio) SDL3.SDL_SetAudioStreamFrequencyRatio(stream, ratio = r);
        }

        public void Silence()
        {
            if (!active) return;
            SDL3.SDL_ClearAudioStream(stream);
            active = false;
        }

        public void Dispose() => SDL3.SDL_DestroyAudioStream(stream);
    }
}
