using System.Web;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Core.Logging;

/// <summary>Uploads of the log buffer and the error-log files to the stand-in's object store.</summary>
public sealed class LogUploadTests : IClassFixture<StandInContent>, IDisposable
{
    private readonly AppRun app;
    private readonly StandInServer server;
    private StandInContent StandIn => app.StandIn;

    public LogUploadTests(StandInContent standIn)
    {
        app = new AppRun(standIn);
        server = standIn.Server;
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Counts in the shared server's journal, so the exact numbers expected below rely on a journal
    /// that holds only the current test's requests.
    /// </summary>
    private int Puts() => server.Journal.Entries.Count(e => e.Method == "PUT");

    /// <summary>
    /// Filled by LogIn. The paths below are built from it on each read, so they are meaningful only
    /// after logging in.
    /// </summary>
    private long user;

    /// <summary>The buffer's object below the prefix for the logged-in user.</summary>
    private string LogPath => "OnLine/Log/Test/" + user + "_8" + user + "/20260304130607Log.txt";

    /// <summary>
    /// The stored key carries the prefix, while the app's own failure message names the path
    /// without it.
    /// </summary>
    private string LogKey => "lumo/" + LogPath;

    private void LogIn() => user = app.LogInWithSession();

    /// <summary>A log's text in the private bucket, where logs belong.</summary>
    private string? StoredText(string key)
    {
        var entry = server.State.Objects.FindObject(server.Options.PrivateBucket, key);
        return entry is null ? null : File.ReadAllText(Path.Combine(server.DataDir, entry.StoredPath));
    }

    /// <summary>Logs never reach the public bucket.</summary>
    private void NothingPublic() => Assert.Empty(server.State.Objects.ListObjects(StandInContent.Bucket));

    /// <summary>
    /// The upload covers the buffer as it was when the call was made. A line logged while it is
    /// under way is not sent, and confirming the upload must remove only the sent text.
    /// </summary>
    [Fact]
    public void TheBufferReachesTheObjectStoreUnderTheUsersLogKeyAndLeavesTheBuffer()
    {
        LogIn();
        LogUtils.Log("下载失败", true);
        var sent = LogUtils.GetLogStr();

        LogUtils.UploadAllLog();
        LogUtils.Log("上传途中", true);
        app.Settle();

        Assert.Equal(sent, StoredText(LogKey));
        Assert.Equal("text/plain", server.State.Objects.FindObject(server.Options.PrivateBucket, LogKey)!.ContentType);
        NothingPublic();
        var left = LogUtils.GetLogStr();
        Assert.DoesNotContain("下载失败", left);
        Assert.Contains("上传途中", left);
        Assert.Contains("上传成功", app.HostLines);
    }

    /// <summary>
    /// The first case has text but no user to file it under, the second has a user but nothing to
    /// send; neither may produce a PUT.
    /// </summary>
    [Theory]
    [InlineData(false, "一条")]
    [InlineData(true, "")]
    public void NothingIsUploadedBeforeLoginOrFromAnEmptyBuffer(bool loggedIn, string entry)
    {
        if (loggedIn) LogIn();
        if (entry.Length > 0) LogUtils.Log(entry, true);
        LogUtils.UploadAllLog();
        app.Settle(3);
        Assert.Equal(0, Puts());
    }

    /// <summary>
    /// The host must not exit before the upload started by the quit request has got through.
    /// </summary>
    [Fact]
    public void QuittingUploadsTheBuffer()
    {
        LogIn();
        LogUtils.Log("退出前", true);
        app.Host.Runtime.RequestQuit();
        Assert.True(app.RunUntil(() => app.Host.Runtime.ShouldExit));

        Assert.Contains("退出前", StoredText(LogKey));
    }

    [Fact]
    public void ABufferWhoseQuitUploadWasNotConfirmedIsKeptAndSentAtTheNextLaunch()
    {
        // The store keeps its answer until the host's 3 s after quit have run out and the host is gone.
        var release = new TaskCompletionSource();
        // Holds back the answer, so the upload is neither confirmed nor refused while the app is
        // quitting.
        server.Faults.Set("/oss/", Fault.Hold(release.Task));
        string kept;
        try
        {
            LogIn();
            LogUtils.Log("退出前", true);
            app.Host.Runtime.RequestQuit();
            // Bounded, so that a host that fails to exit ends in the assert below and not in an
            // endless loop.
            for (var i = 0; i < 400 && !app.Host.Runtime.ShouldExit; i++) app.Host.Step();
            Assert.True(app.Host.Runtime.ShouldExit);
            kept = Assert.Single(Directory.GetFiles(LogUtils.UnsentLogPath));
            Assert.Contains("退出前", File.ReadAllText(kept));
            // what the user did is theirs alone on the device
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(LogUtils.UnsentLogPath));
            }
            // Ends the first run while the store is still silent, so no late answer can make it
            // delete the kept file.
            app.Host.Dispose();
        }
        finally { release.SetResult(); }

        // The same root makes the kept file visible to the new run, and the session supplies the
        // user before the upload can go out. The file disappearing is the sign that the store has
        // confirmed it.
        using var next = new AppRun(StandIn, app.Root);
        AppRun.UseSession(app.Token);
        Assert.True(next.RunUntil(() => !File.Exists(kept)));

        Assert.Contains("退出前", StoredText(LogKey));
        Assert.Empty(Directory.GetFiles(LogUtils.UnsentLogPath));
    }

    /// <summary>
    /// Three launches: the first fails to upload while quitting, the second fails again and must
    /// leave the file alone, the third succeeds and deletes it.
    /// </summary>
    [Fact]
    public void AKeptBufferStaysUntilTheStoreConfirmsIt()
    {
        LogIn();
        LogUtils.Log("退出前", true);
        server.Faults.Set("/oss/", Fault.Answer(503));
        app.Host.Runtime.RequestQuit();
        app.RunUntil(() => app.Host.Runtime.ShouldExit);
        app.Host.Dispose();

        using (var failing = new AppRun(StandIn, app.Root))
        {
            AppRun.UseSession(app.Token);
            // Set anew for this run; the last run sets no fault, and its upload goes through.
            server.Faults.Set("/oss/", Fault.Answer(503));
            failing.Settle();
            Assert.Single(Directory.GetFiles(LogUtils.UnsentLogPath));
            failing.Host.Dispose();
        }
        using var next = new AppRun(StandIn, app.Root);
        AppRun.UseSession(app.Token);
        next.Settle();

        Assert.Contains("退出前", StoredText(LogKey));
        Assert.Empty(Directory.GetFiles(LogUtils.UnsentLogPath));
    }

    /// <summary>
    /// Both a server error and a refusal count as final. The failure line joins the same buffer, so
    /// it will travel with the next upload.
    /// </summary>
    [Theory]
    [InlineData(503)]
    [InlineData(403)]
    public void AFailedUploadIsReportedOnceKeepsTheBufferAndIsNotRetried(int status)
    {
        server.Faults.Set("/oss/", Fault.Answer(status));
        LogIn();
        LogUtils.Log("重要", true);
        LogUtils.UploadAllLog();
        app.Settle();
        // Thirty more seconds of host time give a delayed retry the chance to show itself; the
        // count of one PUT rules it out.
        app.Host.StepSeconds(30);
        app.Settle();

        Assert.Equal(1, Puts());
        var log = LogUtils.GetLogStr();
        Assert.Contains("重要", log);
        Assert.Contains("上传" + LogPath + "失败，HTTP/1.1 " + status, log);
    }

    /// <summary>
    /// Covers a successful upload, a failed one and an error-log upload, because each builds its
    /// own requests and messages. The secret may be used for the signature only; the key id is
    /// visible in the header.
    /// </summary>
    [Fact]
    public void TheSecretSignsTheRequestButAppearsInNoLogLine()
    {
        // Has to be on before the first request, since the bodies are searched for the secret too.
        server.Journal.KeepBodies = true;
        LogIn();
        LogUtils.Log("一条", true);
        LogUtils.UploadAllLog();
        app.Settle();
        server.Faults.Set("/oss/", Fault.Answer(500));
        LogUtils.Log("又一条", true);
        LogUtils.UploadAllLog();
        LogUtils.LogToFile("错误", "", LogType.Error);
        // The Test channel uploads no error logs, so the third PUT needs another one.
        MiscUtils.channel = "Vivo";
        LogUtils.UploadLogError();
        app.Settle();

        var auth = server.Journal.Entries.Where(e => e.Method == "PUT").Select(e => e.Header("Authorization")).ToList();
        Assert.Equal(3, auth.Count);
        Assert.All(auth, a => Assert.StartsWith("LUMO " + AppRun.KeyId + ":", a));
        Assert.All(server.Journal.Entries, e => Assert.DoesNotContain(AppRun.KeySecret, e.Path + e.Query + string.Join(' ', e.Headers.Values) + e.BodyText));
        Assert.DoesNotContain(app.HostLines, l => l.Contains(AppRun.KeySecret));
        Assert.DoesNotContain(AppRun.KeySecret, LogUtils.GetLogStr());
        // Confirms that the failure message really was in the buffer just searched, so the check
        // for the secret covered it.
        Assert.Contains("失败，", LogUtils.GetLogStr());
    }

    /// <summary>
    /// A file left by an earlier run and the current run's own file go up together. Each is stored,
    /// registered with the server and only then deleted.
    /// </summary>
    [Fact]
    public void ErrorLogFilesAreUploadedRegisteredAndThenDeleted()
    {
        server.Journal.KeepBodies = true;
        MiscUtils.channel = "Vivo";
        LogIn();
        // Nothing has been logged yet, so the folder may not exist for the file planted by hand.
        Directory.CreateDirectory(LogUtils.LogErrorPath);
        File.WriteAllText(LogUtils.LogErrorPath + user + "_old.log", "上次的错误");
        LogUtils.LogToFile("这次的错误", "", LogType.Error);

        LogUtils.UploadLogError();
        app.Settle();

        var folder = "lumo/OnLine/Log/Vivo/" + user + "_8" + user + "/20260304130607";
        // Both uploads fall in the same second, so the second key gets "-1" to keep it from
        // overwriting the first. Which file comes first is not fixed, hence the search over both
        // texts.
        var stored = new[] { StoredText(folder + "ErrorLog.txt"), StoredText(folder + "-1ErrorLog.txt") };
        Assert.Contains(stored, t => t == "上次的错误");
        Assert.Contains(stored, t => t != null && t.Contains("这次的错误"));
        var registrations = server.Journal.Entries.Where(e => e.Path.EndsWith("/quorvan/appLog/errorLog")).ToList();
        Assert.Equal(2, registrations.Count);
        var form = HttpUtility.ParseQueryString(registrations[0].BodyText);
        Assert.Equal("Desktop", form["phoneModel"]);
        Assert.Equal(app.Host.Runtime.Device.OperatingSystem, form["systemVersion"]);
        Assert.Equal("1.0.0", form["version"]);
        // the server is told the store's reference: the file has no public address
        Assert.StartsWith("private:lumo/OnLine/Log/Vivo/" + user + "_8" + user + "/", form["fileUrl"]);
        NothingPublic();
        Assert.Empty(Directory.GetFiles(LogUtils.LogErrorPath));

        // The run's own file went with the upload: the next error opens a new one.
        LogUtils.LogToFile("之后", "", LogType.Error);
        var next = Assert.Single(Directory.GetFiles(LogUtils.LogErrorPath));
        Assert.Contains("之后", File.ReadAllText(next));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(next));
    }

    /// <summary>
    /// The upload takes the file's text at the time of the call. Afterwards only that part is
    /// removed, so the file survives with the later entry instead of being deleted.
    /// </summary>
    [Fact]
    public void AnErrorWrittenWhileTheUploadIsOnItsWayStaysInTheFile()
    {
        MiscUtils.channel = "Vivo";
        LogIn();
        LogUtils.LogToFile("上传的错误", "", LogType.Error);

        LogUtils.UploadLogError();
        LogUtils.LogToFile("途中的错误", "", LogType.Error);
        app.Settle();

        var stored = StoredText("lumo/OnLine/Log/Vivo/" + user + "_8" + user + "/20260304130607ErrorLog.txt");
        Assert.Contains("上传的错误", stored);
        Assert.DoesNotContain("途中的错误", stored);
        var left = File.ReadAllText(Assert.Single(Directory.GetFiles(LogUtils.LogErrorPath)));
        Assert.Contains("途中的错误", left);
        Assert.DoesNotContain("上传的错误", left);

        // The run's writer goes on in the same file.
        LogUtils.LogToFile("之后", "", LogType.Error);
        Assert.Contains("之后", File.ReadAllText(Assert.Single(Directory.GetFiles(LogUtils.LogErrorPath))));
    }

    /// <summary>
    /// Deletion needs both steps to succeed: a file that was stored but not registered stays as
    /// well. On the Test channel no request is made at all, which the empty journal shows.
    /// </summary>
    [Theory]
    [InlineData("/gate/", "Vivo")] // the registration fails
    [InlineData("/oss/", "Vivo")]  // the upload fails
    [InlineData(null, "Test")]     // the test channel uploads nothing
    public void AnErrorLogFileStaysUnlessItWasUploadedAndRegistered(string? failingPrefix, string channel)
    {
        MiscUtils.channel = channel;
        LogIn();
        if (failingPrefix is not null) server.Faults.Set(failingPrefix, Fault.Answer(500));
        LogUtils.LogToFile("错误", "", LogType.Error);

        LogUtils.UploadLogError();
        app.Settle();

        Assert.Single(Directory.GetFiles(LogUtils.LogErrorPath));
        if (channel == "Test") Assert.Equal(0, server.Journal.Count);
    }
}
