using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core.Logging;

/// <summary>The error-log file of a run: what is written, how it is named, and the move once the user is known.</summary>
public sealed class ErrorLogFileTests : IClassFixture<StandInContent>, IDisposable
{
    private readonly AppRun app;

    public ErrorLogFileTests(StandInContent standIn) => app = new AppRun(standIn);

    public void Dispose() => app.Dispose();

    /// <summary>
    /// The folder need not exist until something is written, so a missing one counts as no files.
    /// </summary>
    private string[] LogFiles() => Directory.Exists(LogUtils.LogErrorPath) ? Directory.GetFiles(LogUtils.LogErrorPath) : [];

    /// <summary>
    /// An empty message is dropped even as an Error, and noise is recognised in the stack as well
    /// as in the message, as the last case shows.
    /// </summary>
    [Theory]
    [InlineData("空指针", "", LogType.Error, true)]
    [InlineData("空指针", "at Foo()", LogType.Exception, true)]
    [InlineData("空指针", "", LogType.Warning, false)]
    [InlineData("空指针", "", LogType.Log, false)]
    [InlineData("", "", LogType.Error, false)]
    [InlineData("SSL handshake failed", "", LogType.Exception, false)]
    [InlineData("HTTP/1.1 500 Internal Server Error", "", LogType.Error, false)]
    [InlineData("Cannot create FMOD instance", "", LogType.Error, false)]
    [InlineData("shader", "uses _ProjectionParams here", LogType.Error, false)]
    public void OnlyErrorsAndExceptionsThatAreNotNoiseAreWritten(string message, string stack, LogType type, bool written)
    {
        LogUtils.LogToFile(message, stack, type);
        Assert.Equal(written, LogFiles().Length == 1);
    }

    /// <summary>
    /// An empty stack adds no line of its own: the second entry ends right after its message.
    /// </summary>
    [Fact]
    public void AnEntryIsAnEmptyLineTheTimeAndTypeTheMessageAndTheStack()
    {
        LogUtils.LogToFile("空指针", "at Foo()", LogType.Exception);
        LogUtils.LogToFile("第二个", "", LogType.Error);

        var text = File.ReadAllText(Assert.Single(LogFiles()));
        Assert.Equal("\n2026-03-04 13:06:07  ErrorType:Exception\n空指针\nat Foo()\n\n2026-03-04 13:06:07  ErrorType:Error\n第二个\n", text);
    }

    /// <summary>
    /// Before login the name begins with an empty user part, "_device_channel_…". Afterwards the
    /// same name gets "u42" in front, and both entries sit in one file, so it was moved and not
    /// started anew.
    /// </summary>
    [Fact]
    public void AFileStartedBeforeLoginMovesToTheUserOnceKnownAndKeepsItsContent()
    {
        MiscUtils.channel = "Vivo";
        LogUtils.LogToFile("登录前", "", LogType.Error);
        var before = Path.GetFileName(Assert.Single(LogFiles()));
        var device = app.Host.Runtime.Device.DeviceUniqueIdentifier;
        var stamp = MiscUtils.GetTimeStampByDateTime(new DateTime(2026, 3, 4, 13, 6, 7));
        Assert.Equal($"_{device}_Vivo_v-1.0.0_{stamp}.log", before);

        app.LogIn("u42");
        LogUtils.LogToFile("登录后", "", LogType.Error);

        var after = Assert.Single(LogFiles());
        Assert.Equal("u42" + before, Path.GetFileName(after));
        var text = File.ReadAllText(after);
        Assert.Contains("登录前", text);
        Assert.Contains("登录后", text);
    }

    /// <summary>
    /// Calling RefreshOrCreateFile again must neither open a second file nor prefix the user twice:
    /// a name such as "u42u42_…" would fail the StartsWith check.
    /// </summary>
    [Fact]
    public void AFileOpenedAfterLoginIsNamedAfterTheUserAndNotMovedAgain()
    {
        app.LogIn("u42");
        LogUtils.LogToFile("一", "", LogType.Error);
        LogUtils.RefreshOrCreateFile();
        LogUtils.LogToFile("二", "", LogType.Error);

        var file = Assert.Single(LogFiles());
        Assert.StartsWith("u42_", Path.GetFileName(file));
        Assert.Contains("二", File.ReadAllText(file));
    }
}
