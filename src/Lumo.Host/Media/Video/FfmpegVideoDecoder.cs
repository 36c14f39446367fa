/*
 * Runs ffprobe and ffmpeg as child processes and reads their standard output. Probe comes first:
 * its VideoInfo gives OpenFrames the picture size and frame rate, without which the raw byte
 * stream could not be cut into pictures or a frame number turned into a time. OpenFrames and
 * OpenAudio each start a separate process through Start and wrap it in a source that owns it.
 * Disposing that source ends the process through End; reaching the end of the stream does not.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using FFMpegCore;

namespace Lumo.Host;

/// <summary>
/// The system's ffmpeg: ffprobe reads the stream's facts, one ffmpeg process per stream pipes raw
/// RGBA pictures or float sound. A consumer that stops reading leaves the process waiting on its pipe.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>
    /// Sharing one instance works because it holds only the time limit; the state of a stream lives
    /// in its source object.
    /// </summary>
    public static readonly FfmpegVideoDecoder Shared = new(TimeSpan.FromSeconds(30));

    private readonly TimeSpan probeLimit;

    /// <param name="probeLimit">How long ffprobe may take over a stream's facts before it is ended (a host that stalls after its headers).</param>
    public FfmpegVideoDecoder(TimeSpan probeLimit) => this.probeLimit = probeLimit;

    public VideoInfo Probe(string input)
    {
        var psi = new ProcessStartInfo(GlobalFFOptions.GetFFProbeBinaryPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Each entry becomes one argument, so an input path with spaces needs no quoting.
        foreach (var a in new[] { "-v", "error", "-print_format", "json", "-show_streams", "-show_format", input }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new IOException("ffprobe did not start.");
        // Both pipes are read aside, so the time limit holds even while ffprobe writes nothing.
        var errTask = p.StandardError.ReadToEndAsync();
        var outTask = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(probeLimit))
        {
            // A failing Kill of this kind is swallowed so that the caller still gets the timeout
            // error below.
            try { p.Kill(true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            throw new IOException("The video did not answer in time.");
        }
        var json = outTask.Result;
        var err = errTask.Result;
        if (p.ExitCode != 0) throw new IOException("The video cannot be read: " + FirstLine(err));
        using var doc = JsonDocument.Parse(json);
        JsonElement? video = null;
        var hasAudio = false;
        if (doc.RootElement.TryGetProperty("streams", out var streams))
            foreach (var st in streams.EnumerateArray())
            {
                var kind = st.TryGetProperty("codec_type", out var k) ? k.GetString() : null;
                // The first video stream wins and later ones are ignored; for sound only its
                // presence matters.
                if (kind == "video" && video is null) video = st;
                else if (kind == "audio") hasAudio = true;
            }
        if (video is not { } v) throw new IOException("The input holds no video stream.");
        var w = v.TryGetProperty("width", out var we) ? we.GetInt32() : 0;
        var h = v.TryGetProperty("height", out var he) ? he.GetInt32() : 0;
        var rate = Ratio(v, "avg_frame_rate");
        // The average rate is preferred; the stream's base rate stands in when the average is
        // missing or zero, as with "0/0".
        if (!(rate > 0)) rate = Ratio(v, "r_frame_rate");
        if (w <= 0 || h <= 0 || !(rate > 0)) throw new IOException("The video stream has no usable size or rate.");
        long frames = 0;
        if (v.TryGetProperty("nb_frames", out var nf) && long.TryParse(nf.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) frames = n;
        if (frames <= 0)
        {
            // Without a stated frame count it is estimated from the stream's duration, else the
            // container's: 10 s at 25 frames per second give 250.
            var length = Seconds(v) ?? (doc.RootElement.TryGetProperty("format", out var f) ? Seconds(f) : null) ?? 0;
            frames = (long)Math.Round(length * rate);
        }
        // An unknown length still counts as one frame, and the duration is derived from the count
        // so that the two agree.
        frames = Math.Max(1, frames);
        return new VideoInfo(w, h, rate, frames, frames / rate, hasAudio);
    }

    /// <summary>
    /// Reads a fraction such as "30000/1001" (about 29.97) or a plain number; a missing property, a
    /// zero denominator or unreadable text gives 0, which Probe treats as no rate.
    /// </summary>
    private static double Ratio(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var r) || r.GetString() is not { } s) return 0;
        var parts = s.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b > 0) return a / b;
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ? x : 0;
    }

    private static double? Seconds(JsonElement e) =>
        e.TryGetProperty("duration", out var d) && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : null;

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).Trim();
    }

    public IVideoFrameSource OpenFrames(string input, VideoInfo info, long startFrame)
    {
        // Half a frame early, so rounding of the stream's stamps never drops the asked frame.
        var at = Math.Max(0, (startFrame - 0.5) / info.FrameRate);
        // Frame 10 at 25 per second seeks to 9.5 / 25 = 0.38 s, between frame 9 (0.36) and frame
        // 10 (0.40). Passthrough keeps ffmpeg from repeating or dropping pictures to even out the
        // rate, which would upset the numbering in FrameSource.
        var p = Start(Seek(at) + ["-i", input, "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba", "-vsync", "passthrough", "pipe:1"]);
        // Four bytes per pixel. The pipe has no marks between pictures, so info must describe this
        // same input.
        return new FrameSource(p, info.Width * info.Height * 4, startFrame);
    }

    public IAudioSampleSource? OpenAudio(string input, double startSeconds, double speed, int rate)
    {
        // Sound is mixed to one channel and resampled to the asked rate.
        var args = Seek(Math.Max(0, startSeconds)) + ["-i", input, "-vn", "-sn", "-ac", "1", "-ar", rate.ToString(CultureInfo.InvariantCulture)];
        // The tempo filter changes speed while keeping the pitch; it is left out when the speed is
        // practically 1.
        if (Math.Abs(speed - 1) > 1e-6) args = args + ["-af", "atempo=" + speed.ToString("0.###", CultureInfo.InvariantCulture)];
        return new SampleSource(Start(args + ["-f", "f32le", "pipe:1"]));
    }

    /// <summary>
    /// These options must come before "-i", where "-ss" seeks in the input. "-nostdin" keeps ffmpeg
    /// off the host's own standard input, which is not redirected.
    /// </summary>
    private static Args Seek(double seconds) => new(["-nostdin", "-hide_banner", "-loglevel", "error", "-ss", seconds.ToString("0.######", CultureInfo.InvariantCulture)]);

    private sealed record Args(string[] Items)
    {
        public static Args operator +(Args a, string[] more) => new([.. a.Items, .. more]);
    }

    private static Process Start(Args args)
    {
        var psi = new ProcessStartInfo(GlobalFFOptions.GetFFMpegBinaryPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args.Items) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new IOException("ffmpeg did not start.");
        p.ErrorDataReceived += static (_, _) => { };
        // Error output is drained and discarded; left unread, a full pipe would stall ffmpeg.
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Ends a process whatever state it is in; runs on worker threads, so it never throws.</summary>
    private static void End(Process p)
    {
        // Each step has its own guard, so a failed kill still leads to the wait, held to two
        // seconds, and to the release of the handle.
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        try { p.WaitForExit(2000); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        try { p.Dispose(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }

    private sealed class FrameSource(Process p, int size, long start) : IVideoFrameSource
    {
        private long next = start;
        // A pool of the stream's own: its buffers go with the stream, not into a process-wide pool.
        private readonly System.Buffers.ArrayPool<byte> pool = System.Buffers.ArrayPool<byte>.Create(size, 8);
        private int disposed;

        /// <summary>
        /// Gives the next whole picture, or null at the end of the stream, after Dispose or on a
        /// failed read; the caller cannot tell these apart.
        /// </summary>
        public VideoFrame? Next()
        {
            if (Volatile.Read(ref disposed) != 0) return null;
            // The pool may hand out a longer array; only the first size bytes are picture data.
            var buf = pool.Rent(size);
            try
            {
                var s = p.StandardOutput.BaseStream;
                var got = 0;
                // A pipe read often returns less than a picture, so reading goes on until it is
                // full; a picture cut off by the end of the stream is discarded.
                while (got < size)
                {
                    var n = s.Read(buf, got, size - got);
                    if (n <= 0) { pool.Return(buf); return null; }
                    got += n;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                pool.Return(buf);
                return null;
            }
            // The buffer now goes with the frame, which carries the pool it has to be returned to.
            return new VideoFrame(next++, buf) { Pool = pool };
        }

        public void Dispose()
        {
            // The exchange lets only the first Dispose end the process, even when two threads call
            // it at once.
            if (Interlocked.Exchange(ref disposed, 1) == 0) End(p);
        }
    }

    private sealed class SampleSource(Process p) : IAudioSampleSource
    {
        private readonly byte[] bytes = new byte[16384];
        /// <summary>
        /// Bytes of an unfinished float, 0 to 3 between calls, kept at the front of the byte buffer
        /// for the next read.
        /// </summary>
        private int carry;
        private int disposed;

        public int Read(Span<float> buffer)
        {
            if (Volatile.Read(ref disposed) != 0) return 0;
            try
            {
                // Asks for whole floats, at most 16384 bytes (4096 samples) a call, so a larger
                // buffer is filled only in part.
                var want = Math.Max(4, Math.Min(buffer.Length * 4, bytes.Length));
                int total, count;
                do
                {
                    var n = p.StandardOutput.BaseStream.Read(bytes, carry, want - carry);
                    if (n <= 0) return 0;
                    total = carry + n;
                    count = total / 4;
                    // With fewer than four bytes so far there is no sample to give, and returning
                    // 0 would look like the end; the loop reads on behind them.
                    carry = total;
                } while (count == 0);
                for (var i = 0; i < count; i++) buffer[i] = BitConverter.ToSingle(bytes, i * 4);
                // After 10 bytes, 2 samples go out and 2 bytes move to the front; 6 more then
                // complete the next 2 samples.
                carry = total - count * 4;
                if (carry > 0) Array.Copy(bytes, count * 4, bytes, 0, carry);
                return count;
            }
            catch (Exception e) when (e is not OutOfMemoryException) { return 0; }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0) End(p);
        }
    }
}
