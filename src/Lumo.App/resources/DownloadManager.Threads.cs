using System.Collections;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Resources;

// The threaded modes: one large file on a pool worker (the app package), and up to ten dedicated
// workers sharing one list (offered to script modules). Workers touch only their items, their files
// and the shared counters; the main thread polls.
public sealed partial class DownloadManager
{
    /// <summary>Items of the multi-threaded pass in progress.</summary>
    public List<DownloadItem> downloadList = new();
    /// <summary>The index of the next item a worker takes.</summary>
    public int downloadingCount;
    public readonly List<Thread> threadList = new();

    /// <summary>Fetches one file on a pool worker and polls it once a second.</summary>
    public void DownloadFileUseThread(BundleInfo info, Action<float>? progress, Action? completion)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [info, progress, completion]); return; }
        isRunning = true;
        var item = new DownloadItem(info, S, MiscUtils.GetChannel());
        var shared = S;
        shared.Runtime.BeginWork();
        ThreadPool.QueueUserWorkItem(_ => RunItem(item, shared));
        StartRoutine(DownloadFileAc(item, progress, completion));
    }

    /// <summary>Polls an item once a second of real time; its completion runs once the file is in place.</summary>
    public IEnumerator DownloadFileAc(DownloadItem item, Action<float>? progress, Action? completion)
    {
        if (HotFixRoutineStep()) yield break;
        while (true)
        {
            yield return WaitForUtils.WaitForSecondsRealtime(1);
            progress?.Invoke(item.progress);
            if (item.IsComplete)
            {
                completion?.Invoke();
                yield break;
            }
            // Stopped for good (the workers were closed): nothing more will come.
            if (item.IsEnded) yield break;
        }
    }

    /// <summary>Up to ten workers take the list's items one by one; progress is reported every frame.</summary>
    public void DownloadFilesUseThread(List<BundleInfo> bundleInfos, Action<float>? progress, Action? completion)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [bundleInfos, progress, completion]); return; }
        finishCount = 0;
        downloadingCount = 0;
        isRunning = true;
        // A pass gets a list of its own: workers of an earlier pass keep reading theirs.
        var channel = MiscUtils.GetChannel();
        downloadList = bundleInfos.Select(info => new DownloadItem(info, S, channel)).ToList();
        var count = Math.Min(downloadList.Count, maxThreadCount);
        for (var i = 0; i < count; i++) CreateDownloadThread();
        StartRoutine(DownloadProgress(progress, completion));
    }

    /// <summary>Starts one worker on the current pass's list.</summary>
    public void CreateDownloadThread()
    {
        if (HotFix()) return;
        var list = downloadList;
        var shared = S;
        shared.Runtime.BeginWork();
        var thread = new Thread(() => WorkLoop(list, shared)) { IsBackground = true, Name = "Download " + threadList.Count };
        threadList.Add(thread);
        thread.Start();
    }

    private void WorkLoop(List<DownloadItem> list, DownloadShared shared)
    {
        // The worker's log lines go to its own host's buffer; scene objects stay out of its reach.
        using var bound = shared.Runtime.BindWorkerThread();
        try
        {
            while (shared.Running)
            {
                var index = Interlocked.Increment(ref downloadingCount) - 1;
                if (index >= list.Count) return;
                list[index].Init(null);
            }
        }
        catch (Exception e) { LogUtils.Log(e.Message, true); }
        finally { shared.Runtime.EndWork(); }
    }

    private static void RunItem(DownloadItem item, DownloadShared shared)
    {
        using var bound = shared.Runtime.BindWorkerThread();
        try { item.Init(null); }
        catch (Exception e) { LogUtils.Log(e.Message + "+" + item.tempSaveFilePath, true); }
        finally
        {
            item.MarkEnded();
            shared.Runtime.EndWork();
        }
    }

    public IEnumerator DownloadProgress(Action<float>? progress, Action? completion)
    {
        if (HotFixRoutineStep()) yield break;
        var list = downloadList;
        while (true)
        {
            yield return WaitForUtils.WaitFrame;
            if (finishCount >= list.Count)
            {
                progress?.Invoke(1);
                if (completion is not null)
                {
                    CloseAllThread();
                    completion();
                }
                yield break;
            }
            progress?.Invoke((float)finishCount / list.Count);
        }
    }

    /// <summary>Stops every worker after its current read; partial files stay for a later resume.</summary>
    public void CloseAllThread()
    {
        if (HotFix()) return;
        isRunning = false;
        // Workers end at their next look at the switch; there is nothing to force.
        threadList.Clear();
    }
}
