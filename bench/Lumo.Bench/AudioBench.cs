/*
 * Measures the CPU cost of mixing and the delay from Play to the device, using SDL's disk driver,
 * which writes the mixed audio to a file instead of a sound card. MixCost runs with 0 and then 8
 * sources on a sped-up device, and the difference between them is what the sources cost. Latency
 * then runs on a device at normal speed. Every measurement opens its own host and output and
 * disposes both before the next one reuses the same file, which Run deletes at the end.
 */
using System.Diagnostics;
using Lumo.Desktop.Audio;
using Lumo.Host;
using SDL;

namespace Lumo.Bench;

internal static unsafe class AudioBench
{
    /// <summary>
    /// Also used by MixCost to turn file bytes back into seconds, so it has to match the format the
    /// device is opened with.
    /// </summary>
    private const int DeviceRate = 48000;

    [Benchmark("audio", "mixing cost per second of audio with 8 sources (disk driver) and the latency from Play to the device")]
    public static int Run(string[] args)
    {
        var file = Path.Combine(Path.GetTempPath(), "lumo-bench-audio-" + Environment.ProcessId + ".raw");
        try
        {
            // Sped up 20 times: the device writes 20 s of audio a second, so the cost per second is all work.
            var silent = MixCost(file, sources: 0, timescale: "0.05");
            var eight = MixCost(file, sources: 8, timescale: "0.05");
            // CPU milliseconds per second of audio divided by 10 give a percentage of one core: 10
            // ms out of 1000 ms is 1 %.
            Console.WriteLine($"mixing, device 48 kHz stereo float, sources 44.1 kHz mono (resampled): 0 sources {silent:F2} ms CPU per s of audio, 8 sources {eight:F2} ms; 8 sources cost {eight - silent:F2} ms per s of audio ({(eight - silent) / 10:F2} % of one core)");
            Latency(file);
        }
        finally
        {
            if (File.Exists(file)) File.Delete(file);
        }
        return 0;
    }

    /// <summary>
    /// The hints choose the driver, its file and its speed, and SDL reads them when audio is
    /// opened, so they are set before Open. A null result becomes an exception, so no run continues
    /// without a device.
    /// </summary>
    private static SdlAudioOutput OpenDisk(string file, string timescale)
    {
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, "disk");
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DISK_OUTPUT_FILE, file);
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DISK_TIMESCALE, timescale);
        var spec = new SDL_AudioSpec { format = SDL3.SDL_AUDIO_F32, channels = 2, freq = DeviceRate };
        return SdlAudioOutput.Open(Console.WriteLine, spec) ?? throw new InvalidOperationException("no disk device");
    }

    /// <summary>
    /// Makes one second of mono sine. The callers pass whole-number frequencies, so a whole number
    /// of cycles fits the clip and the loop joins without a jump. At amplitude 0.1 and volume 0.5,
    /// eight sources add up to at most 0.4.
    /// </summary>
    private static AudioClip Tone(double hz, int rate = 44100)
    {
        var data = new float[rate];
        for (var i = 0; i < data.Length; i++) data[i] = 0.1f * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        var clip = AudioClip.Create("tone", rate, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>Process CPU milliseconds per second of audio the device wrote, while the host runs frames.</summary>
    private static double MixCost(string file, int sources, string timescale)
    {
        using var host = new HeadlessHost();
        using var output = OpenDisk(file, timescale);
        AudioSystem.Of(host.Runtime).Output = output;
        for (var i = 0; i < sources; i++)
        {
            var s = new SceneObject("s" + i).AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.clip = Tone(220 + 55 * i);
            s.loop = true;
            s.volume = 0.5f;
            s.Play();
        }
        host.Step();
        // The file already holds audio written during set-up; only its growth from here on is
        // counted.
        var startBytes = new FileInfo(file).Length;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(2))
        {
            host.Step(1.0 / 1000);
            Thread.Sleep(1);
        }
        // Process time covers all threads, so mixing done away from this thread is included, as
        // are the host's frames.
        var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        // One second of audio is 48000 x 2 x 4 = 384,000 bytes. At 20 times speed, the 2 s window
        // should yield about 40 s of audio.
        var audioSeconds = (new FileInfo(file).Length - startBytes) / (double)(DeviceRate * 2 * sizeof(float));
        Console.WriteLine($"  {sources} sources: {audioSeconds:F1} s of audio in {watch.Elapsed.TotalSeconds:F1} s, {used:F0} ms CPU (frames included)");
        return used / audioSeconds;
    }

    /// <summary>From Play to the device taking the source's first samples from its stream (real-time device).</summary>
    private static void Latency(string file)
    {
        using var host = new HeadlessHost();
        using var output = OpenDisk(file, "1");
        AudioSystem.Of(host.Runtime).Output = output;
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = Tone(440);
        s.loop = true;
        var samples = new List<double>();
        for (var round = 0; round < 30; round++)
        {
            s.Stop();
            host.Step();
            // Waits (7 x round) % 20 ms: 0, 7, 14, 1, 8 and so on. This visits all values from 0
            // to 19, so Play falls at different points of the device's buffer cycle.
            Thread.Sleep(7 * round % 20);
            var t = Stopwatch.GetTimestamp();
            s.Play();
            host.Step();
            // The queue level once the frame has fed the stream. The wait ends when it drops below
            // this level, meaning the device has taken samples, or after 1000 ms, so a stalled
            // device cannot hang the run.
            var fed = output.QueuedBytes(s);
            while (output.QueuedBytes(s) >= fed && Stopwatch.GetElapsedTime(t).TotalMilliseconds < 1000) Thread.SpinWait(50);
            samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        samples.Sort();
        var bufferMs = output.DeviceBufferFrames * 1000.0 / output.DeviceSpec.freq;
        Console.WriteLine($"latency Play -> device takes the first samples: median {samples[samples.Count / 2]:F1} ms, max {samples[^1]:F1} ms (device buffer {output.DeviceBufferFrames} frames = {bufferMs:F1} ms, played out within one more buffer; in the window a Play also waits for the rest of its frame, the streams are fed after drawing)");
    }
}
