using System.Text;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Resources;

/// <summary>The download engine against the stand-in CDN and its fault switches.</summary>
public sealed class DownloadManagerTests : IClassFixture<StandInContent>, IDisposable
{
    /// <summary>The store and CDN requests the server saw; the app's own gate requests (device reports, logs) may come at any time.</summary>
    private List<JournalEntry> Fetches => Server.Journal.Entries.Where(e => !e.Path.StartsWith("/gate/", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Has no leading slash because Put and Url take it that way; fault prefixes and journal paths
    /// need "/" put in front.
    /// </summary>
    private const string Apk = "lumo/OnLine/Apk/";
    private readonly UpdateScene scene;

    public DownloadManagerTests(StandInContent standIn) => scene = new UpdateScene(standIn, channel: "Vivo");

    public void Dispose() => scene.Dispose();

    private StandInServer Server => scene.StandIn.Server;

    /// <summary>Waits (without moving the host clock) until no worker is busy: done, or waiting to retry.</summary>
    private void WorkersIdle() =>
        scene.Host.Runtime.AwaitWorkers();

    private (BundleInfo info, byte[] bytes) PutPackage(int length, int seed, string name = "1.1.0/lumo_vivo.apk")
    {
        // The seed makes the content repeatable. The local path keeps just the file name, so
        // "1.1.3/lumo_vivo.apk" and "1.1.4/lumo_vivo.apk" share one local target, and files that
        // must exist side by side need different file names. No md5 is passed on, so AssertFile
        // compares the content itself.
        var bytes = UpdateScene.RandomBytes(length, seed);
        var url = scene.StandIn.Put(Apk + name, bytes);
        return (new BundleInfo(url, UrlConfig.APKFolderPath + Path.GetFileName(name), length), bytes);
    }

    private (List<float> progress, Func<bool> done) Threaded(BundleInfo info)
    {
        var progress = new List<float>();
        var completed = false;
        // Returns before the transfer is done. The flag is handed out as a function because a
        // returned bool would be a copy frozen at false; the progress list likewise keeps filling
        // after the return.
        DownloadManager.Instance.DownloadFileUseThread(info, progress.Add, () => completed = true);
        return (progress, () => completed);
    }

    private static void AssertFile(BundleInfo info, byte[] bytes)
    {
        Assert.True(File.Exists(info.Path));
        Assert.Equal(UpdateScene.Md5(bytes), UpdateScene.Md5(File.ReadAllBytes(info.Path)));
        // The temp file sits beside the target with its extension replaced, not appended; if it is
        // still there, the transfer was not finished properly.
        Assert.False(File.Exists(Path.ChangeExtension(info.Path, DownloadItem.tempFileExt)));
    }

    [Fact]
    public void ThreeBundlesWithOneFailingOfferARetryOfThatOneOnly()
    {
        var s = scene;
        var list = new List<BundleInfo>();
        foreach (var name in new[] { "a", "b", "c" })
        {
            var url = s.StandIn.Put(s.ChannelFolder + "ui/" + name, Encoding.UTF8.GetBytes("bundle " + name));
            // 8 is the byte length of "bundle a", "bundle b" and "bundle c"; a wrong length here
            // would make good bodies fail.
            list.Add(new BundleInfo(url, s.BundleFolder + "ui/" + name, 8));
        }
        Server.Faults.Set("/" + s.ChannelFolder + "ui/b", Fault.Answer(404));
        var progress = new List<float>();
        var completed = 0;

        DownloadManager.Instance.DownloadFiles(list, progress.Add, () => completed++);
        Assert.True(s.Until(() => UpdateScene.Tips().Count > 0));

        // Progress is finished files over listed files: a and c give 1/3 and 2/3, and the failed b
        // adds no step.
        Assert.Equal([1f / 3, 2f / 3], progress);
        Assert.Equal(0, completed);
        var tip = Assert.Single(UpdateScene.Tips());
        Assert.Equal((TipType.AlertTip, DownloadManager.PartlyFailedText), (tip.tipType, UpdateScene.TipText(tip)));
        Assert.Contains("下载失败：url: " + list[1].Url + ", error: ", s.Log);
        Assert.False(File.Exists(list[1].Path));

        // Must come before the confirm, or the retry would meet the 404 again. Clearing the
        // journal and the progress leaves just the retry's own traces to check.
        Server.Faults.Clear();
        Server.Journal.Clear();
        progress.Clear();
        tip.sureAction!();
        Assert.True(s.Until(() => completed == 1));
        // The retry is a batch of one file, so its progress starts afresh and goes straight to
        // 1/1.
        Assert.Equal([1f], progress);
        Assert.Equal(["/" + s.ChannelFolder + "ui/b"], Fetches.Select(e => e.Path));
        Assert.All(list, b => Assert.True(File.Exists(b.Path)));
    }

    public static TheoryData<string, string> WrongBodies => new()
    {
        // What the server hands over, and what the manifest lists for it.
        { "<html>出错了</html>", "bundle a" }, // an error page served with 200
        { "bundle", "bundle a" },              // a short body
        { "bundle b", "bundle a" },            // the right size, other bytes
    };

    [Theory]
    [MemberData(nameof(WrongBodies))]
    public void ABodyThatIsNotTheListedFileLeavesTheLiveBundleAndOffersARetry(string served, string listed)
    {
        var s = scene;
        var url = s.StandIn.Put(s.ChannelFolder + "ui/a", Encoding.UTF8.GetBytes(served));
        var live = s.WriteLocal("ui/a", Encoding.UTF8.GetBytes("good old bundle"));
        // Length and md5 both describe the listed text, not the served one. For "bundle b" against
        // "bundle a" both lengths are 8, so the md5 alone tells them apart.
        var info = new BundleInfo(url, live, listed.Length, UpdateScene.Md5(Encoding.UTF8.GetBytes(listed)));
        var completed = 0;

        DownloadManager.Instance.DownloadFiles([info], null, () => completed++);
        Assert.True(s.Until(() => UpdateScene.Tips().Count > 0));

        Assert.Equal(0, completed);
        Assert.Equal("good old bundle", File.ReadAllText(live));
        // A rejected body must not linger beside the live file either.
        Assert.False(File.Exists(live + ".part"));

        // The listed file served: it replaces the live one.
        s.StandIn.Put(s.ChannelFolder + "ui/a", Encoding.UTF8.GetBytes(listed));
        Assert.Single(UpdateScene.Tips()).sureAction!();
        Assert.True(s.Until(() => completed == 1));
        Assert.Equal(listed, File.ReadAllText(live));
    }

    [Fact]
    public void ADroppedTransferResumesFromThePartialFileAtAnyCutPoint()
    {
        // The fixed seed gives the same lengths and cut points on each run, so a failing run
        // number can be repeated.
        var random = new Random(1606);
        for (var run = 0; run < 20; run++)
        {
            var length = 300_000 + random.Next(400_000);
            // The upper bound is exclusive, so the cut is at most length - 2 and the first attempt
            // can never deliver the whole file.
            var cut = random.Next(1, length - 1);
            var (info, bytes) = PutPackage(length, run, $"1.1.{run}/lumo_vivo.apk");
            Server.Journal.Clear();
            Server.Faults.Set("/" + Apk, Fault.DropAfter(cut));

            var (progress, done) = Threaded(info);
            WorkersIdle(); // the first attempt failed; the worker waits to retry
            var partial = new FileInfo(Path.ChangeExtension(info.Path, DownloadItem.tempFileExt)).Length;
            // Only an upper bound holds: bytes the server sent before the drop need not all have
            // reached the disk. The resume is therefore checked against the measured file length,
            // not against the cut.
            Assert.InRange(partial, 0, cut);
            Server.Faults.Clear();
            Assert.True(scene.Until(done, 600), $"run {run}: cut at {cut} of {length}");

            AssertFile(info, bytes);
            var entries = Server.Journal.Entries.Where(e => e.Path.StartsWith("/" + Apk, StringComparison.Ordinal)).ToList();
            Assert.Equal(2, entries.Count);
            Assert.Equal($"bytes={partial}-", entries[1].Header("Range"));
            Assert.Equal(206, entries[1].Status);
            Assert.Equal(1f, progress[^1]);
        }
    }

    [Fact]
    public void AServerThatIgnoresTheRangeStartsTheFileOver()
    {
        var (info, bytes) = PutPackage(200_000, 7);
        var temp = Path.ChangeExtension(info.Path, DownloadItem.tempFileExt);
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        // A partial file from an earlier run, with bytes the current file no longer has.
        File.WriteAllBytes(temp, new byte[50_000]);
        Server.Faults.Set("/" + Apk, Fault.NoRanges);

        var (_, done) = Threaded(info);
        Assert.True(scene.Until(done, 600));

        AssertFile(info, bytes);
        var entry = Assert.Single(Fetches);
        Assert.Equal(("bytes=50000-", 200), (entry.Header("Range"), entry.Status));
    }

    [Fact]
    public void APartialFileThatIsAlreadyWholeIsFinishedOnTheRefusal()
    {
        var (info, bytes) = PutPackage(120_000, 8);
        var temp = Path.ChangeExtension(info.Path, DownloadItem.tempFileExt);
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        // With all 120,000 bytes present, the resume would begin just past the end of the file,
        // which the server refuses with 416. That refusal has to count as completion: the temp
        // file becomes the target and nothing is fetched again.
        File.WriteAllBytes(temp, bytes);
        // A finished file from an earlier run is replaced, not trusted.
        File.WriteAllBytes(info.Path, [1, 2, 3]);

        var (_, done) = Threaded(info);
        Assert.True(scene.Until(done, 600));

        AssertFile(info, bytes);
        Assert.Equal(416, Assert.Single(Fetches).Status);
    }

    [Fact]
    public void AnErrorStatusMovesTheAddressToTheOwnFolder()
    {
        var bytes = UpdateScene.RandomBytes(90_000, 9);
        // Every "vivo" of the address becomes "own": the shared package of the same version.
        scene.StandIn.Put(Apk + "1.1.0/lumo_own.apk", bytes);
        // PutPackage is not used here, since it would publish the very address that has to answer
        // 404. The local path keeps its "vivo" name even though the bytes come from the "own"
        // address.
        var info = new BundleInfo(scene.StandIn.Url(Apk + "1.1.0/lumo_vivo.apk"), UrlConfig.APKFolderPath + "lumo_vivo.apk", 90_000);

        var (_, done) = Threaded(info);
        Assert.True(scene.Until(done, 600));

        AssertFile(info, bytes);
        // The 206 on a file with no partial copy shows that a range is requested on a first fetch
        // too.
        Assert.Equal([("/" + Apk + "1.1.0/lumo_vivo.apk", 404), ("/" + Apk + "1.1.0/lumo_own.apk", 206)],
            Fetches.Select(e => (e.Path, e.Status)));
    }

    [Fact]
    public void RetriesWaitLongerAfterEachFailureAndAreLoggedOncePerWait()
    {
        var (info, _) = PutPackage(10_000, 10);
        // The prefix covers the whole package folder, so a switch to another address in it fails
        // just the same.
        Server.Faults.Set("/" + Apk, Fault.Answer(500));
        Threaded(info);
        WorkersIdle();
        var requests = new List<int>();
        // 40 s of host time in whole seconds: tries at 0, 1, 3, 7, 15, 31 (waits of 1, 2, 4, 8, 16, then 30).
        for (var second = 1; second <= 40; second++)
        {
            scene.Step(64);
            // Lets a try that has come due finish before its request is counted; without it the
            // count could be read while the request is still under way.
            WorkersIdle();
            requests.Add(Server.Journal.Count);
        }
        int At(int second) => requests[second - 1];
        // Each number is the running total of requests at that second: 2 at second 1 (tries at 0
        // and 1), still 3 at second 6, 4 at second 7, and 6 from second 31, because the next try
        // would be due at 61.
        Assert.Equal([2, 2, 3, 3, 4, 4, 5, 5, 6, 6], new[] { 1, 2, 3, 6, 7, 14, 15, 30, 31, 40 }.Select(At));
        Assert.Equal(6, UpdateScene.LogCount(scene.Log, "HTTP 500"));

        DownloadManager.Instance.CloseAllThread();
        // Goes on to second 80, past the try due at 61, so a worker that was still alive would
        // show up as a seventh request.
        scene.Step(64 * 40);
        WorkersIdle();
        Assert.Equal(6, Server.Journal.Count);
    }

    [Fact]
    public void StoppingTheWorkersKeepsThePartialFileForALaterResume()
    {
        var (info, bytes) = PutPackage(400_000, 11);
        Server.Faults.Set("/" + Apk, Fault.DropAfter(150_000));
        var (_, done) = Threaded(info);
        WorkersIdle();
        DownloadManager.Instance.CloseAllThread();
        // Five seconds is well past the first retry wait of one second, so the single fetch below
        // proves that the waiting worker really stopped.
        scene.Step(64 * 5);
        WorkersIdle();
        Assert.False(done());
        var temp = Path.ChangeExtension(info.Path, DownloadItem.tempFileExt);
        Assert.True(File.Exists(temp));
        var partial = new FileInfo(temp).Length;
        Assert.Single(Fetches);

        // The next transfer (a later start) resumes from it.
        Server.Faults.Clear();
        // Brings its own completion flag; the stopped transfer's flag stays false.
        var (_, again) = Threaded(info);
        Assert.True(scene.Until(again, 600));
        AssertFile(info, bytes);
        Assert.Equal($"bytes={partial}-", Fetches[^1].Header("Range"));
    }

    [Fact]
    public void TheMultiThreadedModeFinishesEveryFile()
    {
        var files = Enumerable.Range(0, 12).Select(i => PutPackage(20_000 + i * 1000, 100 + i, $"multi/{i}.bin")).ToList();
        var progress = new List<float>();
        var completed = 0;
        // One completion callback stands for the whole batch, not one for each file.
        DownloadManager.Instance.DownloadFilesUseThread(files.Select(f => f.info).ToList(), progress.Add, () => completed++);
        Assert.True(scene.Until(() => completed == 1, 600));
        foreach (var (info, bytes) in files) AssertFile(info, bytes);
        Assert.Equal(12, DownloadManager.finishCount);
        Assert.False(DownloadManager.isRunning);
        Assert.Equal(1f, progress[^1]);
        // Files may finish in any order on the workers, yet the reported progress must not go
        // backwards; equal neighbours are allowed.
        Assert.True(progress.SequenceEqual(progress.Order()));
    }

    [Fact]
    public void BundleInfosAreTheSameFileWhenTheirAddressesAre()
    {
        var a = new BundleInfo("http://x/a", "/one", 1);
        var b = new BundleInfo("http://x/a", "/two", 2);
        var c = new BundleInfo("http://x/c", "/one", 1);
        // Equality and hash code go by the address alone, so a different path or length does not
        // matter. The two must agree, or the set below would keep both a and b.
        Assert.True(a == b && a.Equals(b) && a.GetHashCode() == b.GetHashCode());
        Assert.True(a != c);
        Assert.Single(new HashSet<BundleInfo> { a, b });
    }
}
