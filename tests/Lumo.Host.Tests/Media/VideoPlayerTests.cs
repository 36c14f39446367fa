/*
 * Plays a generated clip through VideoPlayer and checks its frames, timing, sound, errors and
 * clean-up. The constructor serves the clip from a loopback server, Player attaches recorders to a
 * new player's events, and the tests step the host until a condition holds, because decoding runs
 * in separate processes. Timing is measured on the host's unscaled clock from the first frame
 * shown, which leaves start-up out. Two tests also look in /proc for child processes, so they need
 * Linux.
 */
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Media;

/// <summary>The video layer against the system's ffmpeg and a loopback file server.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LoopbackFiles files = new();
    private readonly string clipUrl;

    public VideoPlayerTests()
    {
        clipUrl = files.Serve("/clips/c60.mp4", VideoClips.Make());
    }

    public void Dispose()
    {
        // The host goes first, while the server that its players read from is still up.
        host.Dispose();
        files.Dispose();
    }

    private (VideoPlayer player, List<long> frames, List<string> errors, int[] ends) Player(string url)
    {
        var go = new SceneObject("video");
        var p = go.AddComponent<VideoPlayer>();
        p.url = url;
        // The frames list stays empty unless these events are switched on, and several tests wait
        // on it.
        p.sendFrameReadyEvents = true;
        var frames = new List<long>();
        var errors = new List<string>();
        // The one-element array is shared with the handler, so the caller sees later counts; an
        // int in the tuple would be a copy stuck at 0.
        var ends = new int[1];
        p.frameReady += (_, f) => frames.Add(f);
        p.errorReceived += (_, m) => errors.Add(m);
        p.loopPointReached += _ => ends[0]++;
        return (p, frames, errors, ends);
    }

    private static Color32 Pixel(RenderTexture rt)
    {
        var px = new Color32[1];
        // The centre pixel stands for the whole frame; callers turn its red value into a frame
        // index.
        Assert.True(rt.Read(rt.width / 2, rt.height / 2, 1, 1, px));
        return px[0];
    }

    [Fact]
    public void AClipPreparesWithItsFactsAndSendsEveryFrameThenLoops()
    {
        var (p, frames, errors, ends) = Player(clipUrl);
        p.isLooping = true;
        p.Prepare();
        Assert.True(host.RunUntilSettled(() => p.isPrepared, 200));
        Assert.Equal(60, p.frameCount);
        Assert.Equal(320, p.width);
        Assert.Equal(568, p.height);
        p.Play();
        // The wait goes past 60 because the 61st event is the first frame of the second pass,
        // which must be 0 again after exactly one loop event.
        Assert.True(host.RunUntilSettled(() => frames.Count > 60, 400));
        Assert.Equal(Enumerable.Range(0, 60).Select(i => (long)i), frames.Take(60));
        Assert.Equal(1, ends[0]);
        Assert.Equal(0, frames[60]);
        Assert.Empty(errors);
    }

    [Fact]
    public void ThePictureFollowsTheClockAndASeekShowsThatFrame()
    {
        var (p, frames, _, _) = Player(clipUrl);
        var rt = RenderTexture.GetTemporary(320, 568);
        p.targetTexture = rt;
        p.Play();
        Assert.True(host.RunUntilSettled(() => frames.Count > 0, 200));
        // Timing starts once a frame has arrived, since opening the clip takes a varying number of
        // host frames.
        var start = host.Runtime.Clock.unscaledTime;
        Assert.True(host.RunUntilSettled(() => host.Runtime.Clock.unscaledTime - start >= 0.5, 200));
        // The clip runs at 30 frames a second, so 0.5 s gives frame 15; the player may be one
        // frame behind.
        var expected = (long)Math.Floor((host.Runtime.Clock.unscaledTime - start) * 30);
        Assert.InRange(p.frame, expected - 1, expected);
        Assert.InRange(VideoClips.IndexOf(Pixel(rt).r), p.frame - 1, p.frame + 1);

        p.Pause();
        // The seek is made while paused, so after it arrives the five extra steps must leave both
        // the frame number and the picture in place.
        p.frame = 45;
        Assert.True(host.RunUntilSettled(() => p.frame == 45, 200));
        host.StepFrames(5);
        Assert.Equal(45, p.frame);
        Assert.InRange(VideoClips.IndexOf(Pixel(rt).r), 44, 46);
        RenderTexture.ReleaseTemporary(rt);
    }

    [Fact]
    public void DoubleSpeedEndsAtOneSecond()
    {
        var (p, _, _, ends) = Player(clipUrl);
        p.playbackSpeed = 2;
        p.Play();
        Assert.True(host.RunUntilSettled(() => p.frame >= 0, 200));
        var start = host.Runtime.Clock.unscaledTime;
        // 60 frames at 30 a second last 2 s, or 1 s at double speed. The player does not loop, so
        // it must also have stopped.
        Assert.True(host.RunUntilSettled(() => ends[0] > 0, 400));
        Assert.InRange(host.Runtime.Clock.unscaledTime - start, 0.95, 1.05);
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void TheToneIsInTheMixUntilAPause()
    {
        var (p, _, _, _) = Player(clipUrl);
        p.Play();
        Assert.True(host.RunUntilSettled(() => p.frame >= 0, 200));
        var stream = p.AudioStream;
        Assert.NotNull(stream);
        Assert.Contains(stream, AudioSystem.Of(host.Runtime).Streams);
        // The host is not stepped during this wait, so the samples must arrive on their own, in
        // real time. At 48000 a second, 4800 samples are 0.1 s, or 100 whole cycles of the tone.
        Assert.True(SpinWait.SpinUntil(() => stream!.Available >= 4800, TimeSpan.FromSeconds(30)));
        var block = new float[4800];
        Assert.Equal(4800, stream!.Read(block));
        Assert.True(ToneShare(block, 1000, 48000) > 0.5, "the 1 kHz tone is missing");

        p.Pause();
        // The player lets go of its stream on pause, so the reference taken earlier is needed to
        // check that the mix dropped it too.
        Assert.Null(p.AudioStream);
        Assert.DoesNotContain(stream, AudioSystem.Of(host.Runtime).Streams);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/clips/none.mp4")]
    [InlineData("/forbidden/c60.mp4")]
    [InlineData("ftp://127.0.0.1/clips/c60.mp4")]
    [InlineData("http://example.com/clips/c60.mp4")]
    [InlineData("")]
    public void AnAddressThatCannotPlayRaisesAnError(string address)
    {
        // An address with a leading slash is a path on the loopback server; the others are used as
        // they stand.
        var (p, frames, errors, _) = Player(address.StartsWith('/') ? files.Base + address : address);
        p.Play();
        Assert.True(host.RunUntilSettled(() => errors.Count > 0, 200));
        Assert.False(p.isPrepared);
        Assert.Empty(frames);
        Assert.Equal(0, VideoLayer.Of(host.Runtime).LivePlayers);
    }

    [Fact]
    public void AHostThatStallsAfterItsHeadersIsGivenUpAtTheProbeLimitAndItsProbeEnds()
    {
        // Port 0 asks the system for any free port, which is read back after the start.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            // Headers of a long video, then nothing.
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096], stop.Token);
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: 50000000\r\n\r\n"u8.ToArray(), stop.Token);
            // The connection stays open and silent until stop is cancelled, so the probe sees
            // neither data nor an end.
            await Task.Delay(Timeout.Infinite, stop.Token);
        });
        var decoder = new FfmpegVideoDecoder(TimeSpan.Zero);

        var probe = Task.Run(() => decoder.Probe($"http://127.0.0.1:{port}/v.mp4"));
        // A bound for the test run only: the probe gives up at its own limit, long before.
        Assert.True(((IAsyncResult)probe).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(20)), "the probe never gave up");
        // Waiting on the handle does not rethrow the task's failure, so the probe's own exception
        // can be taken from the aggregate here.
        var error = Assert.IsType<IOException>(probe.Exception!.InnerException);
        Assert.Equal("The video did not answer in time.", error.Message);
        // Its own probe, by the address it was given: another test's may still be ending.
        Assert.Equal(0, FfmpegChildren("ffprobe", $"127.0.0.1:{port}/"));
        stop.Cancel();
    }

    [Fact]
    public void ADestroyedPlayerEndsItsDecodersAndTargets()
    {
        // The count is shared by the whole process, so the test compares it with its starting
        // value and not with zero.
        var before = RenderTexture.LiveTemporaryCount;
        var (p, frames, _, _) = Player(clipUrl);
        p.targetTexture = RenderTexture.GetTemporary(320, 568);
        p.Play();
        // Several frames must have arrived first, so that a decoder process is surely running when
        // the player is destroyed.
        Assert.True(host.RunUntilSettled(() => frames.Count > 3, 200));
        Assert.True(FfmpegChildren() > 0);
        RenderTexture.ReleaseTemporary(p.targetTexture);
        HostObject.Destroy(p.gameObject);
        host.Step();
        Assert.Equal(before, RenderTexture.LiveTemporaryCount);
        Assert.Equal(0, VideoLayer.Of(host.Runtime).LivePlayers);
        // A process may take a moment to exit after the player is gone, so its end is polled for.
        Assert.True(SpinWait.SpinUntil(() => FfmpegChildren() == 0, TimeSpan.FromSeconds(20)), "an ffmpeg process outlived its player");
    }

    /// <summary>ffmpeg processes whose parent is this test process (this is the one class of the assembly that starts any), of those reading an address with the given part when one is given.</summary>
    private static int FfmpegChildren(string command = "ffmpeg", string? reading = null)
    {
        var me = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var n = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                // A process can exit between the listing and this read; the resulting error is
                // swallowed and the entry skipped.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name stands in parentheses and may itself contain spaces or a closing one,
                // so the last one ends it. In "812 (ffmpeg) S 640 ..." the text after it splits
                // into S and 640, and index 1 is the parent.
                var close = stat.LastIndexOf(')');
                var comm = stat[(stat.IndexOf('(') + 1)..close];
                var parent = stat[(close + 2)..].Split(' ')[1];
                if (comm != command || parent != me) continue;
                if (reading is null || File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(reading, StringComparison.Ordinal)) n++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return n;
    }

    /// <summary>The share of the block's power at one frequency (Goertzel).</summary>
    internal static double ToneShare(float[] x, double freq, int rate)
    {
        var w = 2 * Math.PI * freq / rate;
        var c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0, total = 0;
        foreach (var v in x)
        {
            // Each step feeds the two previous results back in, so the part of the signal at freq
            // builds up while others largely cancel.
            var s = v + c * s1 - s2;
            s2 = s1;
            s1 = s;
            total += v * (double)v;
        }
        var power = s1 * s1 + s2 * s2 - c * s1 * s2;
        // A pure sine of amplitude A over N samples in whole cycles has power (A * N / 2) squared
        // and total A * A * N / 2, which makes the share 1. Silence returns 0 instead of dividing
        // by zero.
        return total <= 0 ? 0 : power / (total * x.Length / 2);
    }
}
