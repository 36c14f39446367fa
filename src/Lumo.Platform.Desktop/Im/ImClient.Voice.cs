/*
 * Records voice notes into WAV files and plays them back through the player given in the options.
 * A capture needs a folder from InitAudioModule first; StartCapture then collects samples in
 * memory, StopCapture turns them into a file on a pool thread, and CancelCapture throws them away.
 * The running recording and its samples are shared state under voiceGate, and whoever takes them
 * out first decides how the capture ends.
 */
using System.Buffers.Binary;
using Lumo.App.IM;
using Lumo.Host;

namespace Lumo.Platform.Desktop;

// Voice notes: 16 kHz mono WAV recordings from the program's microphone, and playback through the player.
public sealed partial class ImClient
{
    public const int VoiceRate = 16000;
    /// <summary>The capture-started code when there is no microphone or it does not open.</summary>
    public const int NoDevice = 404;

    /// <summary>
    /// Guards recording and recorded, which are set and cleared together; a recording that is not
    /// null means a capture is running.
    /// </summary>
    private readonly object voiceGate = new();
    private string voiceFolder = "";
    private IDisposable? recording;
    private List<float>? recorded;

    public event Action<int>? CaptureStarted;
    public event Action<NIMAudioCaptureResult>? CaptureStopped;
    public event Action<int, string>? PlayStarted;
    public event Action<int, string>? PlayStopped;
    public event Action<int, string>? PlayEnded;

    public bool InitAudioModule(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return false;
        voiceFolder = folder;
        return true;
    }

    public void UninitAudioModule() => StopVoice();

    public IReadOnlyList<string> CaptureDevices => options.Capture?.Devices ?? Array.Empty<string>();

    /// <summary>Records until stopped; format, volume and loudness are those of the phone SDK and change nothing here.</summary>
    public bool StartCapture(int format, int volume, int loudness, string device)
    {
        lock (voiceGate)
        {
            if (recording is not null || voiceFolder.Length == 0)
            {
                // Raised from a pool thread, so a handler does not run while this thread holds
                // voiceGate.
                Task.Run(() => CaptureStarted?.Invoke(NIMResCode.Refused));
                return false;
            }
            // Room for ten seconds, 160000 samples, before the list has to grow.
            var samples = new List<float>(VoiceRate * 10);
            var r = options.Capture?.Open(device, VoiceRate, s =>
            {
                // The list is its own lock: samples may arrive while StopCapture copies them, and
                // a delivery need not wait for voiceGate.
                lock (samples) foreach (var x in s) samples.Add(x);
            });
            if (r is null)
            {
                Task.Run(() => CaptureStarted?.Invoke(NoDevice));
                return false;
            }
            recording = r;
            recorded = samples;
        }
        Task.Run(() => CaptureStarted?.Invoke(NIMResCode.Success));
        return true;
    }

    public void StopCapture()
    {
        IDisposable? r;
        List<float>? samples;
        // Taking both out under the gate lets just one of several stop or cancel calls have them;
        // the others find null and raise nothing.
        lock (voiceGate)
        {
            (r, samples) = (recording, recorded);
            recording = null;
            recorded = null;
        }
        if (r is null || samples is null) return;
        // The device is closed before the copy; the lock below covers a delivery that is still
        // under way.
        r.Dispose();
        float[] data;
        lock (samples) data = samples.ToArray();
        Task.Run(() =>
        {
            try
            {
                PrivateFiles.CreateFolder(voiceFolder);
                var path = Path.Combine(voiceFolder, Guid.NewGuid().ToString("D") + ".wav");
                var bytes = Wav(data, VoiceRate);
                PrivateFiles.WriteAllBytes(path, bytes);
                // The length is in milliseconds and computed in 64 bits: 24000 samples * 1000 /
                // 16000 = 1500.
                CaptureStopped?.Invoke(new NIMAudioCaptureResult(NIMResCode.Success, path, "wav", bytes.Length, (int)(data.LongLength * 1000 / VoiceRate)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CaptureStopped?.Invoke(new NIMAudioCaptureResult(NIMResCode.Refused, "", "wav", 0, 0));
            }
        });
    }

    /// <summary>Ends the recording and leaves no file.</summary>
    public void CancelCapture()
    {
        IDisposable? r;
        lock (voiceGate)
        {
            r = recording;
            recording = null;
            recorded = null;
        }
        // No CaptureStopped is raised for a cancelled recording.
        r?.Dispose();
    }

    public bool PlayAudio(string path, int audioType)
    {
        if (options.Player is not { } p || string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Task.Run(() => PlayStarted?.Invoke(NIMResCode.Refused, path ?? ""));
            return false;
        }
        p.Play(path, code => PlayStarted?.Invoke(code, path), code => PlayEnded?.Invoke(code, path));
        return true;
    }

    public void StopPlayAudio()
    {
        // The player answers null when nothing played, and then no event is raised.
        if (options.Player?.Stop() is { } path) Task.Run(() => PlayStopped?.Invoke(NIMResCode.Success, path));
    }

    /// <summary>
    /// Shared by UninitAudioModule and Cleanup; it ends both directions without raising a stop
    /// event.
    /// </summary>
    private void StopVoice()
    {
        CancelCapture();
        options.Player?.Stop();
    }

    /// <summary>16-bit PCM WAV of mono samples.</summary>
    internal static byte[] Wav(ReadOnlySpan<float> samples, int rate)
    {
        // Two bytes a sample after a 44-byte header: 3 samples give 6 data bytes and a 50-byte
        // file.
        var data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, so that 50-byte file says 42.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // The format block: its length of 16 bytes, then 1 for PCM, 1 channel, the rate, bytes per
        // second (32000 at 16 kHz), bytes per frame and bits per sample.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        // Clamping first keeps loud samples from wrapping around in the cast: 1.5 becomes 32767,
        // -1 becomes -32767, and 0.5 becomes 16384.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        return b;
    }
}
