/*
 * Provokes failures in logging, bundle look-up, encryption and settings, and checks that the
 * caller gets a plain result while the log tells what happened. Each test runs with its own
 * temporary folder and host, with a Main component attached. The host's messages are collected in
 * one list, which the tests search for errors. Text kept by LogUtils itself is checked through
 * GetLogStr.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core;

/// <summary>Failures the app's services catch themselves: logged once, and the caller goes on.</summary>
public sealed class FailureContainmentTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("lumo-contain-").FullName;
    private readonly HeadlessHost host;
    private readonly List<(LogType type, string message)> lines = new();

    /// <summary>
    /// The order matters: the packaged folder exists before the host is pointed at it, and the
    /// listener is attached before Main is added, so messages from its start are collected too.
    /// </summary>
    public FailureContainmentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "packaged"));
        host = new HeadlessHost(new HostOptions
        {
            InMemoryPreferences = true,
            DataDir = Path.Combine(root, "data"),
            PackagedAssetsDir = Path.Combine(root, "packaged"),
        });
        // The lock keeps the list whole when messages come from more than one thread.
        host.Runtime.Log.MessageReceived += (m, _, t) => { lock (lines) lines.Add((t, m)); };
        new SceneObject("Main").AddComponent<Main>();
    }

    /// <summary>
    /// The host goes first, so that it no longer uses the folder when it is deleted.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// The "or" belongs to the pattern and not to the condition: the type must be Error or
    /// Exception, and in both cases the message must begin with the given text.
    /// </summary>
    private int Errors(string start) => lines.Count(l => l.type is LogType.Error or LogType.Exception && l.message.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// A message object that fails just when the logger asks for its text.
    /// </summary>
    private sealed class Unprintable
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    [Fact]
    public void AMessageWhoseTextCannotBeMadeIsReportedOnceAndLogsNothing()
    {
        LogUtils.Log("之前", true);
        var before = LogUtils.GetLogStr();

        LogUtils.Log(new Unprintable(), true);
        LogUtils.AppendLog(new Unprintable());

        Assert.Equal(before, LogUtils.GetLogStr());
        // Two calls failed, one through Log and one through AppendLog, so each reported its
        // failure exactly once.
        Assert.Equal(2, Errors("日志写入失败：InvalidOperationException"));
    }

    [Fact]
    public void AnErrorLogFileThatCannotBeNamedIsLoggedAndDropped()
    {
        // Written while no user is logged in, so that a file under the logged-out name exists for
        // the next call to move.
        LogUtils.LogToFile("登录前", "", LogType.Error);
        // A user id the file system refuses in a name: the move to the logged-in name fails.
        UserInfoModel.UserId = "u\0x";

        LogUtils.LogToFile("登录后", "", LogType.Error);

        // Reaching this line already shows that the failed move did not throw into the caller.
        Assert.Contains("创建日志文件失败！原因：", LogUtils.GetLogStr());
    }

    [Fact]
    public void ABundleFileLookUpWithoutAPathGivesNullAndOneLogEntry()
    {
        Assert.Null(BundleManager.Instance.GetBundleFile<TextAsset>(null!, true));
        Assert.Single(LogUtils.GetLogStr().Split("\n\n"));
        // Splitting an empty log also gives one piece, so the check above would pass with nothing
        // logged. This one rules that out.
        Assert.NotEqual("", LogUtils.GetLogStr());
    }

    [Fact]
    public void RsaWithAZeroModulusGivesTheEmptyText()
    {
        AppSettings.Set("rsa.publicKeyModulus", Convert.ToBase64String(new byte[64]));
        Assert.Equal("", MiscUtils.RSAEncrypt("柚宝"));
        using var rsa = RSA.Create(1024);
        AppSettings.Set("rsa.publicKeyModulus", Convert.ToBase64String(rsa.ExportParameters(false).Modulus!));
        // An RSA result is as long as the modulus: 1024 bits are 128 bytes.
        Assert.Equal(128, Convert.FromBase64String(MiscUtils.RSAEncrypt("柚宝")!).Length);
    }

    [Fact]
    public void ATableBoolReadsTheSameInEveryLookUp()
    {
        var rows = JsonNode.Parse("[[true,\"a\"],[false,\"b\"]]")!.AsArray();
        var objects = JsonNode.Parse("[{\"on\":false,\"id\":\"x\"}]")!.AsArray();

        // JSON writes true in lower case, but the look-up compares with .NET's text for a bool,
        // "True". This finds the row by the position of its column, the next line by a property
        // name.
        Assert.Equal("a", (string?)MiscUtils.MathJsonByIndex(rows, "True", 0, false)![1]);
        Assert.NotNull(MiscUtils.MathJsonByIndex(objects, "False", "on", false));
        Assert.Equal("False", objects[0].TryGetString("on"));
        Assert.Equal(Convert.ToString(false), objects[0].TryGetString("on"));
    }

    [Theory]
    [InlineData(new byte[] { (byte)'[', (byte)'1', (byte)']' })]                                   // the top is not an object
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xFF, (byte)'"', (byte)'}' })] // not UTF-8
    [InlineData(new byte[] { (byte)'x', (byte)'y' })]                                              // garbage
    [InlineData(new byte[0])]                                                                      // empty
    public void ADamagedSettingsFileGivesTheDefaultsWithOneLineNamingIt(byte[] content)
    {
        var file = Path.Combine(root, "packaged", "settings.json");
        File.WriteAllBytes(file, content);

        Assert.Equal("默认", AppSettings.Get("a", "默认"));
        // Reads a second time on purpose: the damaged file may be reported only once, which the
        // single error line below proves.
        Assert.Equal("默认", AppSettings.Get("b", "默认"));

        var line = Assert.Single(lines, l => l.type == LogType.Error);
        Assert.Contains(file, line.message);
    }
}
