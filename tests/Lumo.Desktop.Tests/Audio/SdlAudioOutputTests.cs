/*
 * Plays generated tones, and one seeded track, through the real output class and judges the result
 * by the samples that come out. OpenDisk sets the driver hints, opens the device and attaches it
 * to the host's audio system; Source then starts a clip, and Recorded steps the host until a
 * window of left-channel samples is available. Goertzel turns that window into the amplitude of
 * one frequency, which is compared with clip amplitude times source volume. The driver hints
 * outlive a test, so Dispose has to reset them.
 */
using Lumo.Desktop.Audio;
using Lumo.Host;
using SDL;
using Xunit;

namespace Lumo.Desktop.Tests.Audio;

/// <summary>
/// The sound device on SDL's "disk" driver, which writes what it mixed to a file as it plays (in real
/// time: the tests wait for the file, never for the host clock).
/// </summary>
// Real-time audio on the process-wide SDL driver hints: the device thread starves when the machine is crowded.
[Collection(AloneCollection.Name)]
public sealed unsafe class SdlAudioOutputTests : IDisposable
{
    /// <summary>
    /// Clips and device share this rate, so one clip frame is one device frame and Rate / 10 is
    /// 4800 frames, or 0.1 s.
    /// </summary>
    private const int Rate = 48000;
    private readonly string file = Path.Combine(Path.GetTempPath(), "lumo-disk-" + Guid.NewGuid().ToString("N") + ".raw");
    private readonly HeadlessHost host = new();
    private readonly List<string> logged = new();
    private SdlAudioOutput? output;

    /// <summary>
    /// The output is closed before its file is deleted, since the device writes to that file. The
    /// driver hint is cleared so that a later test does not open the disk driver by accident.
    /// </summary>
    public void Dispose()
    {
        output?.Dispose();
        host.Dispose();
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, (string?)null);
        if (File.Exists(file)) File.Delete(file);
    }

    private SdlAudioOutput OpenDisk()
    {
        // Both hints must be set before Open, where the driver and its file are chosen.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, "disk");
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DISK_OUTPUT_FILE, file);
        // Stereo 32-bit floats make 8 bytes per frame; ReadLeft and RecordedFurther depend on that
        // size.
        var spec = new SDL_AudioSpec { format = SDL3.SDL_AUDIO_F32, channels = 2, freq = Rate };
        output = SdlAudioOutput.Open(logged.Add, spec) ?? throw new InvalidOperationException("No disk device.");
        Assert.Equal("disk", output.Driver);
        AudioSystem.Of(host.Runtime).Output = output;
        return output;
    }

    /// <summary>
    /// The default length is one second, which holds a whole number of cycles for any whole-number
    /// frequency, so a looping clip joins without a click.
    /// </summary>
    private static AudioClip Sine(double hz, float amplitude, int frames = Rate)
    {
        var data = new float[frames];
        for (var i = 0; i < frames; i++) data[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        var clip = AudioClip.Create("sine" + hz, frames, 1, Rate);
        clip.SetData(data, 0);
        return clip;
    }

    private AudioSource Source(AudioClip clip, float volume)
    {
        var s = new SceneObject("s" + clip.name).AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = true;
        s.volume = volume;
        s.Play();
        return s;
    }

    /// <summary>Left-channel samples the device wrote once sound started, as many as asked for.</summary>
    private float[] Recorded(int frames)
    {
        float[] result = [];
        // Frames keep the streams fed while the device's thread writes in real time.
        var done = SpinWait.SpinUntil(() =>
        {
            host.Step();
            var samples = ReadLeft();
            var start = Array.FindIndex(samples, v => Math.Abs(v) > 1e-6f);
            // Skips the first 2400 frames (50 ms) after the onset so the window holds steady
            // sound. For 4800 frames asked, the file must hold 7200 past the onset; a start of -1
            // means only silence so far.
            if (start < 0 || samples.Length - start < frames + Rate / 20) return false;
            result = samples.AsSpan(start + Rate / 20, frames).ToArray();
            return true;
        }, TimeSpan.FromSeconds(20));
        return done ? result : throw new TimeoutException("The disk device wrote too little.");
    }

    /// <summary>Steps frames until the device has written the given number of frames more.</summary>
    private float[] RecordedFurther(int frames)
    {
        // The target counts from the file's present length at 8 bytes a frame, so 9600 frames mean
        // 76800 more bytes.
        var target = new FileInfo(file).Length + frames * 8L;
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return new FileInfo(file).Length >= target; }, TimeSpan.FromSeconds(20)));
        return ReadLeft();
    }

    private float[] ReadLeft()
    {
        byte[] bytes;
        // The device still has the file open for writing, so the reader must share write access.
        using (var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) { bytes = new byte[f.Length]; f.ReadExactly(bytes); }
        // The file may end inside a frame, so the length is cut to whole frames: 20 bytes become
        // 16, which is four floats and two left samples.
        var all = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, bytes.Length / 8 * 8));
        var left = new float[all.Length / 2];
        for (var i = 0; i < left.Length; i++) left[i] = all[i * 2];
        return left;
    }

    /// <summary>The amplitude of one frequency in a window holding a whole number of its cycles.</summary>
    private static double Goertzel(float[] x, double hz)
    {
        // The loop is a resonator tuned to hz, and its final state gives the strength of that
        // frequency. A sine of amplitude A over N samples yields A * N / 2, hence the factor 2 / N
        // at the end. Whole cycles keep other tones from leaking in: 4800 frames hold 44 cycles of
        // 440 Hz, 100 of 1000 Hz and 70 of 700 Hz.
        var w = 2 * Math.PI * hz / Rate;
        var c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            var s0 = v + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        var power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return 2 * Math.Sqrt(power) / x.Length;
    }

    [Fact]
    public void TwoSourcesMixWithTheirOwnGains()
    {
        OpenDisk();
        Source(Sine(440, 0.4f), 0.5f);
        Source(Sine(1000, 0.4f), 1.0f);
        var window = Recorded(Rate / 10);
        // The expected amplitudes are 0.4 * 0.5 = 0.2 and 0.4 * 1.0 = 0.4, each with a margin of 5
        // percent. Nothing plays at 700 Hz, so that reading shows the mix adds no stray tone.
        Assert.InRange(Goertzel(window, 440), 0.19, 0.21);
        Assert.InRange(Goertzel(window, 1000), 0.38, 0.42);
        Assert.InRange(Goertzel(window, 700), 0, 0.01);
        Assert.Empty(logged);
    }

    [Fact]
    public void AMutedSourceIsSilentAndAStoppedOneFallsSilent()
    {
        OpenDisk();
        var muted = Source(Sine(440, 0.4f), 1.0f);
        muted.mute = true;
        var loud = Source(Sine(1000, 0.4f), 1.0f);
        var window = Recorded(Rate / 10);
        Assert.InRange(Goertzel(window, 440), 0, 0.01);
        Assert.InRange(Goertzel(window, 1000), 0.38, 0.42);

        loud.Stop();
        // Sound already queued may still be written after Stop, so 9600 further frames are awaited
        // and only the last 2400 must be exactly zero.
        var after = RecordedFurther(Rate / 5);
        var tail = after.AsSpan(after.Length - Rate / 20).ToArray();
        Assert.All(tail, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void WhenTheDeviceCannotOpenTheAudioRestartsOnTheDummyDriverWithOneLine()
    {
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, "lumo-no-such-driver");
        output = SdlAudioOutput.Open(logged.Add);
        Assert.NotNull(output);
        Assert.Equal("dummy", output.Driver);
        Assert.Single(logged);
        Assert.StartsWith("Sound device unavailable", logged[0]);
        AudioSystem.Of(host.Runtime).Output = output;
        // A clip of 0.1 s without looping: still playing after 3 frames and finished after 9, so
        // playback moves on and ends on the dummy driver too.
        var s = Source(Sine(440, 0.4f, Rate / 10), 1);
        s.loop = false;
        host.StepFrames(3);
        Assert.True(s.isPlaying);
        host.StepFrames(6);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void TheMusicServicePlaysAnMp3ThroughTheDevice()
    {
        OpenDisk();
        var plugin = new Lumo.Platform.Desktop.DesktopPlugin(host.Runtime);
        var tool = plugin.GetInstance("MyMusicTool", Lumo.Platform.Desktop.DesktopMusicTool.AnswerObject);
        tool.Call("BindService", Path.GetTempPath());
        var mp3 = Path.Combine(AppContext.BaseDirectory, "Seed", "lumo", "Assets", "Meditation", "101", "audio1.mp3");
        tool.Call("SetMusicPath", mp3, 0);
        try
        {
            // The first item of the seed plays at 330 Hz.
            var heard = Recorded(Rate / 2);
            Assert.InRange(Goertzel(heard, 330), 0.2, 1.0);
            // A second frequency as a control: the half second holds 165 cycles of 330 Hz and 220
            // of 440 Hz, so the seed's tone does not leak into this reading.
            Assert.True(Goertzel(heard, 440) < 0.05);
        }
        finally { plugin.Music.Dispose(); }
    }

    /// <summary>A recording whose taker was closed under it (a voice note's file, a room left) ends, and the program with it does not.</summary>
    [Fact]
    public void ARecordingWhoseTakerIsClosedMidReadEndsQuietlyAndItsDisposeReturns()
    {
        var input = file + ".in";
        File.WriteAllBytes(input, new byte[Rate * sizeof(float)]);
        try
        {
            SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DISK_INPUT_FILE, input);
            OpenDisk();
            var calls = 0;
            using var taken = new ManualResetEventSlim();
            // The callback signals first and then throws, so the test thread wakes although the
            // taker fails. The counter is changed atomically because the test thread reads it.
            var recording = new SdlAudioCapture().Open("", 16000, _ =>
            {
                Interlocked.Increment(ref calls);
                taken.Set();
                throw new ObjectDisposedException("voice note");
            });
            Assert.NotNull(recording);
            Assert.True(taken.Wait(TimeSpan.FromSeconds(30)), "the device delivered");
            recording!.Dispose();
            // One call in all: after the exception the recording delivers nothing more, and
            // Dispose has returned rather than waiting for ever.
            Assert.Equal(1, Volatile.Read(ref calls));
        }
        finally
        {
            SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DISK_INPUT_FILE, (string?)null);
            File.Delete(input);
        }
    }
}
