/*
 * Prepares, shows and sounds one video, with the main thread owning the state and workers doing
 * the blocking reads. Prepare probes the input on the thread pool and posts the result back to
 * Prepared, which starts a Pump; BeginPlaying adds an AudioFeed. Each OnUpdate advances the clock,
 * turns it into a due frame number and takes frames from the pump's bounded queue until that one
 * is shown. Pump and feed read from a fixed start, so seeks replace the pump, and seeks, speed
 * changes and loops replace the feed while playing. Facts from the probe must exist before either
 * can start.
 */
using System.Collections.Concurrent;
using SkiaSharp;

namespace Lumo.Host;

/// <summary>
/// Plays an address or a packaged clip into a render target. The picture advances on the host's
/// unscaled clock times the speed; sound goes to a stream of the host's audio. Events come on the
/// main thread. Only https addresses, or http to this machine, are played.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private const int HeldFrames = 4;

    /// <summary>
    /// Null until a probe succeeds and again after Stop; the other methods take it as the sign of
    /// being prepared.
    /// </summary>
    private VideoInfo? info;
    /// <summary>
    /// Raised by Prepare, Stop and OnDestroyed. Callbacks posted from a worker compare the number
    /// they captured with it, so the result of an abandoned probe is dropped.
    /// </summary>
    private int generation;
    private bool preparing, playing, playOnPrepared, ended;
    /// <summary>
    /// Position in seconds of the video, not of real time: at speed 2 it gains two seconds for each
    /// unscaled second.
    /// </summary>
    private double clock;
    /// <summary>
    /// Index of the last frame shown or skipped, and -1 before the first. A seek to f sets it to f
    /// - 1, so that f counts as still owed.
    /// </summary>
    private long presented = -1;
    private float speed = 1;
    private Pump? pump;
    private AudioFeed? audio;
    /// <summary>
    /// Whether this player is included in the layer's livePlayers, so that repeated Count calls
    /// change the total once.
    /// </summary>
    private bool counted;
    private long pendingFrame = -1;

    public VideoSource source = VideoSource.Url;
    public string url = "";
    public VideoClip? clip;
    public RenderTexture? targetTexture;
    public bool isLooping;
    public bool waitForFirstFrame = true;
    public bool skipOnDrop = true;
    /// <summary>
    /// Takes effect together with the layer's SkipLateFrames; if either is off, late frames are
    /// drawn one by one.
    /// </summary>
    public bool sendFrameReadyEvents;
    public bool playOnAwake;

    /// <summary>Headers every request for the address carries (a login token); they reach the host through a loopback relay only.</summary>
    public Dictionary<string, string>? requestHeaders;
    private VideoRelay? relay;

    public event Action<VideoPlayer>? prepareCompleted;
    /// <summary>Raised when playback starts (after prepare, or on play from a pause).</summary>
    public event Action<VideoPlayer>? started;
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;
    public event Action<VideoPlayer, long>? frameReady;

    public bool isPrepared => info is not null;
    public bool isPlaying => playing;
    /// <summary>
    /// Also true for a player that was never prepared, was stopped or has reached its end.
    /// </summary>
    public bool isPaused => !playing;
    public bool canSetPlaybackSpeed => VideoLayer.Of(gameObject.Scene.Runtime).Decoder.CanChangeSpeed;
    public long frameCount => info?.FrameCount ?? 0;
    public double frameRate => info?.FrameRate ?? 0;
    public int width => info?.Width ?? 0;
    public int height => info?.Height ?? 0;
    /// <summary>
    /// As the probe reported it; OnUpdate finds the end from FrameCount and FrameRate instead.
    /// </summary>
    public double length => info?.Length ?? 0;
    public double time => clock;
    public Texture? texture => targetTexture;

    public float playbackSpeed
    {
        get => speed;
        set
        {
            // Written as !(value > 0) so that NaN is refused along with zero and negatives. A
            // refused value is ignored without an error, and an equal one does not restart the
            // sound.
            if (!(value > 0) || !float.IsFinite(value) || value == speed) return;
            speed = value;
            // The decoder applies speed when the sound is opened, so a new feed is needed. The
            // pump stays, since pictures follow the clock.
            if (playing) RestartAudio();
        }
    }

    /// <summary>The frame on the target; setting it goes there (decoding restarts at it).</summary>
    public long frame
    {
        get => presented;
        set
        {
            if (info is null)
            {
                // Taken up once the facts are known.
                pendingFrame = Math.Max(0, value);
                return;
            }
            // With 300 frames at 30 per second, a value of 500 becomes 299: the clock goes to
            // about 9.97 and presented to 298, so the getter gives 298 until frame 299 is shown.
            var f = Math.Clamp(value, 0, info.FrameCount - 1);
            clock = f / info.FrameRate;
            presented = f - 1;
            ended = false;
            StartPump(f);
            if (playing) RestartAudio();
        }
    }

    /// <summary>
    /// The relay's address takes the place of url while there is one, so the probe, the pictures
    /// and the sound all go through it and carry the headers.
    /// </summary>
    private string Input => source == VideoSource.VideoClip ? clip?.originalPath ?? "" : relay?.Address ?? url;

    /// <summary>https, or http to a loopback host; a packaged clip is read from its file.</summary>
    public static bool IsPlayableAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback));

    public void Prepare()
    {
        // A second call while probing or once prepared does nothing; Stop has to clear the facts
        // before another source is probed.
        if (preparing || info is not null) return;
        var gen = ++generation;
        var rt = gameObject.Scene.Runtime;
        // A probe that failed leaves its relay open, so the old one is closed before a new
        // attempt.
        EndRelay();
        var checkedInput = source == VideoSource.VideoClip ? clip?.originalPath ?? "" : url;
        if (source == VideoSource.Url ? !IsPlayableAddress(checkedInput) : !File.Exists(checkedInput))
        {
            // The refusal is posted, like a probe's result, and dropped if the player has moved
            // on. As preparing is still false, Prepare can be called again with another address.
            rt.MainThread.Post(() => { if (gen == generation && this) Fail("The video address is refused: " + checkedInput); });
            return;
        }
        if (source == VideoSource.Url && requestHeaders is { Count: > 0 } h) relay = new VideoRelay(url, h);
        // Read after the relay is made, so that the probe gets the relay's address, and copied to
        // a local because the worker must not read the player's fields.
        var input = Input;
        preparing = true;
        Count(true);
        var decoder = VideoLayer.Of(rt).Decoder;
        // Paired with EndWork in the worker's finally, which runs after the result was posted,
        // whether the probe succeeded or threw.
        rt.BeginWork();
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                var probed = decoder.Probe(input);
                rt.MainThread.Post(() => { if (gen == generation && this) Prepared(probed); });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var message = e.Message;
                rt.MainThread.Post(() => { if (gen == generation && this) { preparing = false; Fail(message); } });
            }
            finally { rt.EndWork(); }
        }, null);
    }

    private void Prepared(VideoInfo probed)
    {
        preparing = false;
        info = probed;
        clock = 0;
        presented = -1;
        ended = false;
        if (pendingFrame >= 0)
        {
            // The upper limit could not be checked when the frame was set, as the count was
            // unknown; a request past the end lands on the last frame.
            var f = Math.Min(pendingFrame, probed.FrameCount - 1);
            pendingFrame = -1;
            clock = f / probed.FrameRate;
            presented = f - 1;
            StartPump(f);
        }
        else StartPump(0);
        // Raised before playing starts, so a handler can still call Pause or Stop, which clear
        // playOnPrepared and so cancel the waiting Play.
        prepareCompleted?.Invoke(this);
        if (playOnPrepared && this) { playOnPrepared = false; BeginPlaying(); }
    }

    private void Fail(string message)
    {
        Count(false);
        gameObject.Scene.Runtime.Log.Error("VideoPlayer " + name + ": " + message);
        errorReceived?.Invoke(this, message);
    }

    public void Play()
    {
        if (playing) return;
        if (info is null)
        {
            playOnPrepared = true;
            Prepare();
            return;
        }
        BeginPlaying();
    }

    private void BeginPlaying()
    {
        if (info is null) return;
        // After the end the pump has run out, so playing again needs a new one from frame 0. A
        // seek clears ended, and playing then goes on from the chosen frame.
        if (ended) { clock = 0; presented = -1; ended = false; StartPump(0); }
        // Must be set before RestartAudio, which opens nothing for a player that is not playing.
        playing = true;
        RestartAudio();
        started?.Invoke(this);
    }

    public void Pause()
    {
        playOnPrepared = false;
        if (!playing) return;
        playing = false;
        // The pump is kept with its decoded frames, so pictures resume at once; the sound is
        // opened anew at the clock by the next Play.
        StopAudio();
    }

    /// <summary>Drops the source: the player is unprepared and silent until it prepares again.</summary>
    public void Stop()
    {
        // Makes a probe still running count as stale, so it cannot prepare the player after this
        // call.
        generation++;
        playing = playOnPrepared = preparing = ended = false;
        info = null;
        clock = 0;
        presented = -1;
        pendingFrame = -1;
        StopPump();
        StopAudio();
        // Closed after the pump and the feed, which may be reading through it.
        EndRelay();
        Count(false);
    }

    private void EndRelay()
    {
        relay?.Dispose();
        relay = null;
    }

    // Playing moves the clock every frame; a stopped player still waits for a picture it is owed.
    protected internal override double NextUpdateDue
    {
        get
        {
            if (info is null) return double.PositiveInfinity;
            if (playing) return 0;
            // The 1e-9 keeps a clock set to f / FrameRate from falling to f - 1 through rounding.
            // Right after Prepare the clock is 0 and presented -1, so frame 0 is due and gets
            // drawn without playing.
            var due = Math.Min((long)Math.Floor(clock * info.FrameRate + 1e-9), info.FrameCount - 1);
            return presented < due ? 0 : double.PositiveInfinity;
        }
    }

    protected override void OnUpdate()
    {
        if (info is null) return;
        if (playing)
        {
            // The first picture must be up before the clock runs.
            if (!(waitForFirstFrame && presented < 0 && clock == 0 && !PresentUpTo(0)))
                clock += Time.unscaledDeltaTime * (double)speed;
        }
        var fc = info.FrameCount;
        // Capped at the last frame: at 10 seconds of a 300-frame video at 30 per second the
        // product is 300, but 299 is the last index.
        var due = Math.Min((long)Math.Floor(clock * info.FrameRate + 1e-9), fc - 1);
        PresentUpTo(due);
        // playing is tested first because a frameReady handler may have called Stop, which leaves
        // info null.
        if (!playing || clock * info.FrameRate < fc) return;
        // The clock can reach the end before the last picture is decoded; the end waits for it
        // unless the pump has nothing more to give.
        if (presented < fc - 1 && !(pump?.Finished ?? true)) return;
        loopPointReached?.Invoke(this);
        // The handler may have destroyed, stopped or paused the player, and then it must not loop
        // or be marked as ended.
        if (!this || info is null || !playing) return;
        if (isLooping)
        {
            // Keeps the overshoot so that loops do not drift: 10.01 seconds into a 10-second video
            // becomes 0.01. The pump is not restarted, as its worker has already gone on to frame
            // 0 by itself.
            clock = Math.Max(0, clock - fc / info.FrameRate);
            presented = -1;
            RestartAudio();
            PresentUpTo(Math.Min((long)Math.Floor(clock * info.FrameRate), fc - 1));
        }
        else
        {
            playing = false;
            ended = true;
            clock = fc / info.FrameRate;
            StopAudio();
        }
    }

    /// <summary>Shows frames up to the due one; false when it is not decoded yet (then waited for as host work).</summary>
    private bool PresentUpTo(long due)
    {
        var p = pump;
        if (p is null) return false;
        var skip = skipOnDrop && VideoLayer.Of(gameObject.Scene.Runtime).SkipLateFrames;
        while (presented < due)
        {
            if (!p.Frames.TryTake(out var f))
            {
                // Waits only while more frames can come; a wait on a finished pump would have
                // nothing to end it.
                if (!p.Finished) p.RequestWait();
                return false;
            }
            // Frames at or before the last one shown are not drawn again, but their buffers still
            // go back to the pool.
            if (f.Index <= presented) { f.Return(); continue; }
            // Skips a late frame only if another is queued behind it. With 10 due and 7, 8 and 9
            // held, 7 and 8 are dropped and 9 is drawn, so a slow decoder still gives a moving
            // picture.
            if (skip && f.Index < due && p.Frames.Count > 0) { presented = f.Index; f.Return(); continue; }
            Draw(f);
            f.Return();
            // Set before the event, so a handler reads the right frame and a seek made in it is
            // not overwritten.
            presented = f.Index;
            if (sendFrameReadyEvents) frameReady?.Invoke(this, f.Index);
            // A handler that seeks or stops replaces the pump, and the old queue and due frame no
            // longer apply.
            if (!this || !ReferenceEquals(p, pump)) return true;
        }
        return true;
    }

    private void Draw(VideoFrame f)
    {
        // Without a target nothing is drawn, yet the caller still counts the frame as presented,
        // so time and events go on.
        if (targetTexture is not { } t || !t || info is null) return;
        // Decoded video is opaque; the frame's buffer is read in place (pinned for the one draw), not copied.
        var imageInfo = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var pin = System.Runtime.InteropServices.GCHandle.Alloc(f.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(imageInfo, pin.AddrOfPinnedObject(), info.Width * 4);
            using var image = SKImage.FromPixels(pixmap);
            var canvas = t.Surface.Canvas;
            // Src replaces the target's pixels instead of blending with them. A target of another
            // size is filled edge to edge, without keeping the video's proportions.
            using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
            if (t.width == info.Width && t.height == info.Height) canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), paint);
            else canvas.DrawImage(image, new SKRect(0, 0, t.width, t.height), new SKSamplingOptions(SKFilterMode.Linear), paint);
            // Flushed while the buffer is pinned: the image reads it in place, and after this
            // method the buffer goes back to the pool for reuse.
            canvas.Flush();
        }
        finally { pin.Free(); }
        t.MarkDrawn();
    }

    private void StartPump(long from)
    {
        StopPump();
        if (info is null) return;
        // isLooping is passed as a function, so a change made during playback counts when the
        // worker reaches the end of the input.
        pump = new Pump(gameObject.Scene.Runtime, VideoLayer.Of(gameObject.Scene.Runtime).Decoder, Input, info, from, () => isLooping);
    }

    private void StopPump()
    {
        pump?.Dispose();
        pump = null;
    }

    private void RestartAudio()
    {
        StopAudio();
        if (info is not { HasAudio: true } || !playing) return;
        var rt = gameObject.Scene.Runtime;
        audio = new AudioFeed(rt, VideoLayer.Of(rt), Input, clock, speed);
    }

    private void StopAudio()
    {
        audio?.Dispose();
        audio = null;
    }

    /// <summary>The sound stream while it plays (null when paused or silent).</summary>
    public AudioStreamSource? AudioStream => audio?.Stream;

    private void Count(bool live)
    {
        if (live == counted) return;
        counted = live;
        var layer = VideoLayer.Of(gameObject.Scene.Runtime);
        if (live) Interlocked.Increment(ref layer.livePlayers); else Interlocked.Decrement(ref layer.livePlayers);
    }

    protected override void OnDestroyed()
    {
        generation++;
        playing = false;
        StopPump();
        StopAudio();
        EndRelay();
        Count(false);
    }

    /// <summary>Decodes pictures ahead on a worker, at most four held; a due picture not there yet is host work.</summary>
    private sealed class Pump : IDisposable
    {
        private readonly HostRuntime rt;
        private readonly IVideoDecoder decoder;
        private readonly string input;
        private readonly VideoInfo info;
        private readonly Func<bool> looping;
        private readonly CancellationTokenSource stop = new();
        private IVideoFrameSource? current;
        /// <summary>
        /// Guards the opening of a source against Dispose. Dispose cancels before it takes the
        /// lock, so the worker either sees the cancel and opens nothing, or has stored a source for
        /// Dispose to end.
        /// </summary>
        private readonly object gate = new();
        /// <summary>
        /// 1 while this pump holds one BeginWork; swapped atomically, since the main thread and the
        /// worker can both release it.
        /// </summary>
        private int waiting;
        private volatile bool finished;

        public readonly BlockingCollection<VideoFrame> Frames = new(HeldFrames);

        public Pump(HostRuntime rt, IVideoDecoder decoder, string input, VideoInfo info, long from, Func<bool> looping)
        {
            this.rt = rt;
            this.decoder = decoder;
            this.input = input;
            this.info = info;
            this.looping = looping;
            var thread = new Thread(() => Run(from)) { IsBackground = true, Name = "video frames" };
            thread.Start();
        }

        /// <summary>
        /// The worker's end is not enough: frames it left in the queue must be taken first.
        /// </summary>
        public bool Finished => finished && Frames.Count == 0;

        public void RequestWait()
        {
            if (Interlocked.Exchange(ref waiting, 1) == 0)
            {
                rt.BeginWork();
                // The worker may have delivered between the look and the flag.
                if (Frames.Count > 0 || finished) Release();
            }
        }

        private void Release()
        {
            // Only the caller that turns 1 into 0 ends the work, so calls from the worker,
            // RequestWait and Dispose cannot end it twice.
            if (Interlocked.Exchange(ref waiting, 0) == 1) rt.EndWork();
        }

        private void Run(long from)
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    IVideoFrameSource src;
                    lock (gate)
                    {
                        if (stop.IsCancellationRequested) break;
                        src = current = decoder.OpenFrames(input, info, from);
                    }
                    using (src)
                    {
                        while (src.Next() is { } f)
                        {
                            if (f.Index >= info.FrameCount) break;
                            // Blocks while four frames are held, which keeps decoding from running
                            // far ahead; the token breaks the block on Dispose. Release follows
                            // the add, so the host's wait ends with the frame already there.
                            Frames.Add(f, stop.Token);
                            Release();
                        }
                    }
                    // Starts the next pass while the last frames of this one are still queued, so
                    // the loop has pictures ready.
                    if (!looping()) break;
                    from = 0;
                }
            }
            catch (OperationCanceledException) { }
            // A worker thread must never take the program down: what stops it is logged.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (!stop.IsCancellationRequested) rt.MainThread.Post(() => rt.Log.Error("VideoPlayer decoding stopped: " + e.Message));
            }
            finally
            {
                // Set before Release, so a RequestWait that comes later sees it and does not hold
                // the host.
                finished = true;
                Release();
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            // Ending the source also frees a worker blocked in Next, which then returns null.
            lock (gate) current?.Dispose();
            while (Frames.TryTake(out var f)) f.Return();
            Release();
        }
    }

    /// <summary>The sound from the picture's position, kept about half a second ahead of the device.</summary>
    private sealed class AudioFeed : IDisposable
    {
        private readonly CancellationTokenSource stop = new();
        private readonly AudioSystem system;
        private IAudioSampleSource? src;
        private readonly object gate = new();

        public AudioStreamSource Stream { get; }

        public AudioFeed(HostRuntime rt, VideoLayer layer, string input, double at, double speed)
        {
            Stream = new AudioStreamSource(layer.AudioRate, 2);
            system = AudioSystem.Of(rt);
            // Added before anything is decoded; the stream fills once the worker has opened the
            // input.
            system.AddStream(Stream);
            var decoder = layer.Decoder;
            var rate = layer.AudioRate;
            var thread = new Thread(() =>
            {
                try
                {
                    IAudioSampleSource? s;
                    lock (gate)
                    {
                        if (stop.IsCancellationRequested) return;
                        s = src = decoder.OpenAudio(input, at, speed, rate);
                    }
                    if (s is null) return;
                    var buf = new float[2048];
                    // Reads go on until Available passes half the rate, 24000 at the default
                    // 48000, then pause in 10 ms waits that a cancel cuts short. The feed plays
                    // its input once; a loop gets a new one.
                    while (!stop.IsCancellationRequested)
                    {
                        while (Stream.Available > rate / 2 && !stop.IsCancellationRequested) stop.Token.WaitHandle.WaitOne(10);
                        var n = s.Read(buf);
                        if (n <= 0) break;
                        Stream.Write(buf.AsSpan(0, n));
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException) { }
            }) { IsBackground = true, Name = "video sound" };
            thread.Start();
        }

        public void Dispose()
        {
            stop.Cancel();
            // Unblocks a Read in progress, which returns 0 after dispose and ends the worker's
            // loop.
            lock (gate) src?.Dispose();
            system.RemoveStream(Stream);
        }
    }
}
