using Lumo.Host;
using SDL;

namespace Lumo.Desktop.Audio;

/// <summary>
/// The program's microphones through SDL3 recording: a recording opens a device stream in the asked
/// format (mono float), and a thread of its own takes what arrived every 10 ms and hands it on.
/// Without a recording device nothing opens (the caller reports the capture as failed).
/// </summary>
internal sealed unsafe class SdlAudioCapture : IAudioCapture
{
    public IReadOnlyList<string> Devices
    {
        get
        {
            int count;
            var ids = SDL3.SDL_GetAudioRecordingDevices(&count);
            if (ids is null) return Array.Empty<string>();
            var names = new List<string>(count);
            for (var i = 0; i < count; i++) names.Add(SDL3.SDL_GetAudioDeviceName(ids[i]) ?? "");
            SDL3.SDL_free(ids);
            return names;
        }
    }

    public IDisposable? Open(string device, int rate, Action<ReadOnlySpan<float>> onSamples)
    {
        var id = SDL3.SDL_AUDIO_DEVICE_DEFAULT_RECORDING;
        if (device.Length > 0)
        {
            int count;
            var ids = SDL3.SDL_GetAudioRecordingDevices(&count);
            if (ids is null) return null;
            var found = false;
            for (var i = 0; i < count && !found; i++)
                if (SDL3.SDL_GetAudioDeviceName(ids[i]) == device) (id, found) = (ids[i], true);
            SDL3.SDL_free(ids);
            if (!found) return null;
        }
        var spec = new SDL_AudioSpec { format = SDL3.SDL_AUDIO_F32, channels = 1, freq = rate };
        var stream = SDL3.SDL_OpenAudioDeviceStream(id, &spec, null, IntPtr.Zero);
        if (stream is null) return null;
        if (!SDL3.SDL_ResumeAudioStreamDevice(stream))
        {
            SDL3.SDL_DestroyAudioStream(stream);
            return null;
        }
        return new Recording(stream, onSamples);
    }

    private sealed class Recording : IDisposable
    {
        private readonly SDL_AudioStream* stream;
        private readonly Action<ReadOnlySpan<float>> onSamples;
        private readonly Thread thread;
        private volatile bool stopped;

        public Recording(SDL_AudioStream* stream, Action<ReadOnlySpan<float>> onSamples)
        {
            this.stream = stream;
            this.onSamples = onSamples;
            thread = new Thread(Run) { IsBackground = true, Name = "Microphone" };
            thread.Start();
        }

        // The stream is destroyed by this thread as it ends, never under a read still running (a join can time out on a busy machine).
        private void Run()
        {
            var buffer = new float[4096];
            try
            {
                while (!stopped)
                {
                    int got;
                    fixed (float* p = buffer) got = SDL3.SDL_GetAudioStreamData(stream, (IntPtr)p, buffer.Length * sizeof(float));
                    if (got > 0) onSamples(buffer.AsSpan(0, got / sizeof(float)));
                    else Thread.Sleep(10);
                }
            }
            // What took the samples was closed meanwhile (a voice note's file, a room left): the recording ends.
            catch (ObjectDisposedException) { stopped = true; }
            finally { SDL3.SDL_DestroyAudioStream(stream); }
        }

        public void Dispose()
        {
            if (stopped && !thread.IsAlive) return;
            stopped = true;
            if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(1));
        }
    }
}
