/*
 * Makes numbered-frame test videos with ffmpeg and serves files to tests over local HTTP. Make
 * builds a clip on first request, keeps it in a temporary folder and returns its path; IndexOf
 * turns a red value read from a decoded picture back into a frame index. A LoopbackFiles instance
 * listens once constructed: Serve maps a URL path to a file and returns the full address, while a
 * background loop hands each request to its own task. Those tasks share the path table, guarded by
 * a lock, and the request counter.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Lumo.Fixtures;

/// <summary>
/// Test clips made by the system's ffmpeg: each frame's red is 4 × its index and green 255 − 4 × index,
/// with a 1 kHz tone, so a picture tells which frame it is and the sound can be found by frequency.
/// </summary>
public static class VideoClips
{
    private static readonly object Gate = new();

    public static bool Available => File.Exists("/usr/bin/ffmpeg") || FindOnPath("ffmpeg") is not null;

    private static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);

    /// <summary>The clip's file (made once per machine and size; the folder is a temporary one).</summary>
    public static string Make(int frames = 60, int width = 320, int height = 568, bool sound = true)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumo-test-clips");
        Directory.CreateDirectory(dir);
        // The name is the whole cache key: a clip already on disk is returned whatever the ffmpeg
        // arguments below say, so after changing them, change the name too or clear the folder.
        var path = Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"c{frames}_{width}x{height}{(sound ? "" : "_mute")}.mp4"));
        lock (Gate)
        {
            if (File.Exists(path)) return path;
            // The lock covers one process only, so the process id keeps parallel test processes
            // from writing the same temporary file. It still ends in .mp4 because ffmpeg picks the
            // container from the extension.
            var tmp = path + "." + Environment.ProcessId + ".tmp.mp4";
            // At 30 frames a second, 60 frames give "2" and 50 give "1.667"; the rounding does no
            // harm to the picture count, which -frames:v sets.
            var seconds = (frames / 30.0).ToString("0.###", CultureInfo.InvariantCulture);
            var args = new List<string> { "-nostdin", "-y", "-loglevel", "error", "-f", "lavfi", "-i",
                $"color=c=black:s={width}x{height}:r=30:d={seconds},format=rgb24,geq=r='min(N*4\\,255)':g='max(255-N*4\\,0)':b='128'" };
            if (sound) args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=1000:sample_rate=48000:duration={seconds}"]);
            // A keyframe comes at least every 15 frames, half a second, and faststart puts the
            // index ahead of the media data.
            args.AddRange(["-frames:v", frames.ToString(CultureInfo.InvariantCulture), "-c:v", "libx264", "-preset", "ultrafast", "-crf", "12",
                "-pix_fmt", "yuv420p", "-g", "15", "-movflags", "+faststart"]);
            if (sound) args.AddRange(["-c:a", "aac"]);
            args.Add(tmp);
            var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Read to the end before waiting: ffmpeg would block on a full error pipe and never
            // exit.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the clip: " + err);
            // Moving only after success means the final path never names a half-written clip.
            File.Move(tmp, path, overwrite: true);
            return path;
        }
    }

    /// <summary>The frame index a picture's colour stands for.</summary>
    public static int IndexOf(byte r) => (int)Math.Round(r / 4.0);
}

/// <summary>Serves files on loopback HTTP with byte ranges; "/forbidden/…" answers 403, anything unknown 404.</summary>
public sealed class LoopbackFiles : IDisposable
{
    private readonly HttpListener listener;
    private readonly Dictionary<string, string> files = new();
    /// <summary>
    /// Counts each request as its answer begins, those ending in 403 or 404 included.
    /// </summary>
    public int Requests;

    public LoopbackFiles()
    {
        // A listener that failed to start is disposed: each try takes a new one on a port the system gives.
        for (var attempt = 0; ; attempt++)
        {
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var candidate = new HttpListener();
            try
            {
                candidate.Prefixes.Add($"http://127.0.0.1:{port}/");
                candidate.Start();
                listener = candidate;
                Base = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                candidate.Close();
            }
        }
        _ = Task.Run(Loop);
    }

    public string Base { get; private set; } = "";

    /// <summary>
    /// The path must start with "/", as it is appended to Base and compared with the request's
    /// absolute path. Serving a path again replaces its file.
    /// </summary>
    public string Serve(string path, string file)
    {
        lock (files) files[path] = file;
        return Base + path;
    }

    private async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        Interlocked.Increment(ref Requests);
        var res = ctx.Response;
        try
        {
            var path = ctx.Request.Url!.AbsolutePath;
            string? file;
            lock (files) files.TryGetValue(path, out file);
            // Checked before the missing-file case, so these paths give 403 whether registered or
            // not.
            if (path.StartsWith("/forbidden/", StringComparison.Ordinal)) { res.StatusCode = 403; return; }
            if (file is null) { res.StatusCode = 404; return; }
            var bytes = File.ReadAllBytes(file);
            long from = 0, to = bytes.Length - 1;
            var range = ctx.Request.Headers["Range"];
            res.AddHeader("Accept-Ranges", "bytes");
            if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal))
            {
                var parts = range[6..].Split('-');
                from = long.Parse(parts[0], CultureInfo.InvariantCulture);
                // The end is inclusive and capped at the last byte. For a 1000-byte file,
                // "bytes=100-199" sends 100 bytes and "bytes=900-" sends 900 to 999.
                if (parts.Length > 1 && parts[1].Length > 0) to = Math.Min(to, long.Parse(parts[1], CultureInfo.InvariantCulture));
                res.StatusCode = 206;
                res.AddHeader("Content-Range", $"bytes {from}-{to}/{bytes.Length}");
            }
            res.ContentType = "video/mp4";
            res.ContentLength64 = to - from + 1;
            res.OutputStream.Write(bytes, (int)from, (int)(to - from + 1));
        }
        catch (Exception e) when (e is HttpListenerException or IOException or FormatException or ObjectDisposedException) { }
        finally
        {
            // Closing sends the response, so the early 403 and 404 returns depend on it too.
            try { res.Close(); } catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync throw, which ends Loop; answers already
        // running are not awaited.
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
