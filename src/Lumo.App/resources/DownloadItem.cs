using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Resources;

/// <summary>
/// One threaded transfer: fetches <see cref="info"/> into a partial file next to its path and moves
/// it into place once the server's whole length is on disk. It runs entirely on its worker thread;
/// the main thread only reads <see cref="progress"/> and <see cref="IsComplete"/>.
/// </summary>
public sealed class DownloadItem
{
    public const string tempFileExt = ".temp";

    /// <summary>Fixed read buffer: the file goes to disk piece by piece, whatever its size.</summary>
    internal const int ReadBufferSize = 128 * 1024;

    /// <summary>First retry wait, doubled on each failure that brought no bytes, up to <see cref="MaxRetryDelaySeconds"/>.</summary>
    internal const double FirstRetryDelaySeconds = 1;
    internal const double MaxRetryDelaySeconds = 30;

    private readonly DownloadShared shared;
    private readonly string channel;
    private byte[]? buffer;
    private long receivedThisAttempt;
    private volatile bool complete;
    private volatile bool ended;
    private float progressValue;

    public BundleInfo info;
    /// <summary>The whole file's length as the server announced it (bytes on disk + the rest).</summary>
    public long fileLength;
    /// <summary>Bytes in the partial file so far.</summary>
    public long currentLength;
    public string tempSaveFilePath = "";
    public FileStream? fileStream;
    public HttpWorkerResponse? response;
    /// <summary>Aborts the exchange in progress.</summary>
    public CancellationTokenSource? request;
    public Stream? stream;

    /// <param name="channel">The app's channel name, read on the main thread for the address switch.</param>
    internal DownloadItem(BundleInfo info, DownloadShared shared, string channel)
    {
        this.info = info;
        this.shared = shared;
        this.channel = channel.ToLowerInvariant();
    }

    /// <summary>currentLength / fileLength, 0..1; written by the worker, read by the main thread.</summary>
    public float progress
    {
        get => Volatile.Read(ref progressValue);
        private set => Volatile.Write(ref progressValue, value);
    }

    /// <summary>The file was moved to its path (progress is then exactly 1).</summary>
    public bool IsComplete => complete;

    /// <summary>The worker left this item (complete, or stopped).</summary>
    public bool IsEnded => ended || complete;

    internal void MarkEnded() => ended = true;

    public float GetProcess() => progress;

    /// <summary>Resets the counters, derives the partial file and runs the whole transfer on this thread.</summary>
    public void Init(object? state)
    {
        fileLength = 0;
        currentLength = 0;
        tempSaveFilePath = System.IO.Path.ChangeExtension(info.Path, tempFileExt);
        Download();
    }

    /// <summary>
    /// Attempts until the file is complete or the manager stops the workers. A failure is logged once
    /// and waits before the next attempt (longer after each failure that brought nothing), so an
    /// unreachable server never turns into a tight loop.
    /// </summary>
    public void Download()
    {
        var delay = 0.0;
        while (shared.Running)
        {
            receivedThisAttempt = 0;
            try
            {
                if (Attempt()) return;
                if (!shared.Running) return;
                // The answer ended without the whole file and without an error (no length announced).
                throw new IOException("The answer ended before the whole file arrived.");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                LogUtils.Log(e.Message + "+" + tempSaveFilePath, true);
                Close();
                if (e is DownloadStatusException)
                {
                    // The channel's folder lacks the file: later attempts ask the shared "own" folder.
                    if (channel.Length > 0) info.Url = info.Url.Replace(channel, "own", StringComparison.Ordinal);
                }
                delay = receivedThisAttempt > 0 || delay == 0 ? FirstRetryDelaySeconds : Math.Min(delay * 2, MaxRetryDelaySeconds);
                if (!shared.WaitSeconds(delay)) return;
            }
        }
    }

    /// <summary>One request; true once the file is in place.</summary>
    private bool Attempt()
    {
        if (File.Exists(info.Path)) File.Delete(info.Path);
        ByteRange? range = null;
        if (File.Exists(tempSaveFilePath))
        {
            currentLength = new FileInfo(tempSaveFilePath).Length;
            range = ByteRange.StartingAt(currentLength);
        }
        else
        {
            CreateDirectoryByFilePath(tempSaveFilePath);
            File.Create(tempSaveFilePath).Dispose();
            currentLength = 0;
        }
        UpdateProgress();

        request = CancellationTokenSource.CreateLinkedTokenSource(shared.Stopping);
        response = shared.Client.Get(info.Url, range, request.Token);
        if (response.StatusCode == 416 && range is ByteRange asked)
        {
            // Nothing left after the partial file: it is complete when it holds the server's whole length.
            var total = response.ContentRange?.Length;
            Close();
            if (total is long t && t == asked.From && t > 0)
            {
                fileLength = t;
                return Finish();
            }
            File.Delete(tempSaveFilePath);
            currentLength = 0;
            throw new IOException(string.Create(CultureInfo.InvariantCulture, $"The server refused bytes {asked.From}- of a file of {total?.ToString(CultureInfo.InvariantCulture) ?? "unknown"} bytes; starting over."));
        }
        if (response.IsProtocolError) throw new DownloadStatusException(response.StatusCode, response.ReasonPhrase, info.Url);
        if (!response.IsSuccess) throw new IOException(string.Create(CultureInfo.InvariantCulture, $"Unexpected answer {response.StatusCode} for {info.Url}"));

        var append = true;
        long? announced;
        if (response.IsPartial)
        {
            var from = response.ContentRange?.From;
            if (range is null || from != currentLength)
            {
                // The part does not continue the file on disk: keeping it would corrupt the file.
                Close();
                File.Delete(tempSaveFilePath);
                currentLength = 0;
                throw new IOException(string.Create(CultureInfo.InvariantCulture, $"The server sent bytes from {from?.ToString(CultureInfo.InvariantCulture) ?? "?"} for a file of {range?.From ?? 0} bytes; starting over."));
            }
            announced = response.ContentRange?.Length ?? (response.ContentLength is long part ? currentLength + part : null);
        }
        else
        {
            // A whole file (the range was ignored, or none was asked): it replaces the partial one.
            append = false;
            currentLength = 0;
            announced = response.ContentLength;
        }
        fileLength = announced ?? 0;
        UpdateProgress();

        fileStream = new FileStream(tempSaveFilePath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 1);
        stream = response.Body;
        buffer ??= GC.AllocateUninitializedArray<byte>(ReadBufferSize);
        while (shared.Running)
        {
            var read = stream.Read(buffer, 0, buffer.Length);
            if (read == 0) break;
            fileStream.Write(buffer, 0, read);
            currentLength += read;
            receivedThisAttempt += read;
            UpdateProgress();
        }
        Close();
        if (announced is null) throw new IOException("The server announced no length for " + info.Url + "; the file can't be checked.");
        if (currentLength > fileLength)
        {
            File.Delete(tempSaveFilePath);
            currentLength = 0;
            throw new IOException("The file grew past the announced length; starting over.");
        }
        return currentLength == fileLength && fileLength > 0 && Finish();
    }

    private bool Finish()
    {
        File.Move(tempSaveFilePath, info.Path, overwrite: true);
        currentLength = fileLength;
        progress = 1;
        shared.AddFinished();
        complete = true;
        return true;
    }

    private void UpdateProgress() =>
        progress = fileLength > 0 ? (float)Math.Clamp((double)currentLength / fileLength, 0, 1) : 0;

    /// <summary>Closes the body and the partial file, lets the answer go and aborts the request.</summary>
    public void Close()
    {
        try { stream?.Dispose(); } catch (IOException) { }
        stream = null;
        try { fileStream?.Dispose(); } catch (IOException) { }
        fileStream = null;
        response?.Dispose();
        response = null;
        if (request is { } cts)
        {
            try { cts.Cancel(); } catch (ObjectDisposedException) { }
            cts.Dispose();
        }
        request = null;
    }

    public static void CreateDirectoryByFilePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }
}
