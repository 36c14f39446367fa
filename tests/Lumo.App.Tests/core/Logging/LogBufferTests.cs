/*
 * Tests the text buffer that LogUtils keeps in memory, along with what reaches the host's log. The
 * constructor routes host output into hostLines, creates the Main whose isDebugLog gates the
 * logging, and then empties both stores so that a test sees only its own lines. The clock stands
 * at 05:06:07 UTC in a +8 zone, which is why entries read 13:06:07.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Lumo.App.Core;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core.Logging;

/// <summary>The in-memory log buffer: entry format, the debug switch, the size bound and several writers.</summary>
public sealed class LogBufferTests : IDisposable
{
    private readonly HeadlessHost host = new(new HostOptions
    {
        InMemoryPreferences = true,
        Now = new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero),
        Zone = HostClock.FixedZone(TimeSpan.FromHours(8)),
    });
    /// <summary>
    /// Filled from the log sink, which may be called on several threads at once, hence the lock
    /// around each add.
    /// </summary>
    private readonly List<string> hostLines = new();
    private readonly Main main;

    /// <summary>
    /// Clearing comes last, so lines logged while the host and Main start up do not count.
    /// </summary>
    public LogBufferTests()
    {
        host.Runtime.Log.Sink = (_, line) => { lock (hostLines) hostLines.Add(line); };
        main = new SceneObject("Main").AddComponent<Main>();
        LogUtils.ClearBuffer();
        hostLines.Clear();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// The date must not follow the current culture's calendar: under th-TH a culture-bound format
    /// would write the year 2026 as 2569.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("th-TH")] // a Buddhist-era calendar
    [InlineData("fa-IR")] // a Persian calendar
    public void AnEntryIsALineBreakTheLocalTimeThreeSpacesTheTextAndALineBreak(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            LogUtils.AppendLog("第一条");
            LogUtils.AppendLog("second");
        }
        finally { CultureInfo.CurrentCulture = before; }
        Assert.Equal("\n2026-03-04 13:06:07   第一条\n\n2026-03-04 13:06:07   second\n", LogUtils.GetLogStr());
    }

    /// <summary>
    /// With debugging off, an appended Log line still reaches the buffer but not the host log,
    /// while LogError is silent in both, even when asked to append.
    /// </summary>
    [Theory]
    [InlineData(false, "Log", false, false)]
    [InlineData(false, "LogAppend", false, true)]
    [InlineData(false, "LogError", false, false)]
    [InlineData(true, "Log", true, false)]
    [InlineData(true, "LogAppend", true, true)]
    [InlineData(true, "LogError", true, true)]
    public void TheDebugSwitchGatesTheHostLogAndLogErrorButNotAppendedLines(bool debug, string call, bool inHostLog, bool inBuffer)
    {
        main.isDebugLog = debug;
        switch (call)
        {
            case "Log": LogUtils.Log("消息", false); break;
            case "LogAppend": LogUtils.Log("消息", true); break;
            default: LogUtils.LogError("消息", true); break;
        }
        Assert.Equal(inHostLog, hostLines.Contains("消息"));
        Assert.Equal(inBuffer, LogUtils.GetLogStr().Contains("消息"));
    }

    /// <summary>
    /// The check runs before the new text is added and is strict: exactly BufferLimit characters
    /// are kept and grow by 28, one more and only the new entry remains.
    /// </summary>
    [Theory]
    [InlineData(LogUtils.BufferLimit + 1, true)]
    [InlineData(LogUtils.BufferLimit, false)]
    public void TheBufferIsEmptiedBeforeAnEntryOnceItHoldsMoreThanTheLimit(int held, bool emptied)
    {
        const int overhead = 24; // "\n" + time (19) + three spaces + "\n"
        LogUtils.AppendLog(new string('x', held - overhead));
        Assert.Equal(held, LogUtils.GetLogStr().Length);

        LogUtils.AppendLog("next");

        var log = LogUtils.GetLogStr();
        // "next" adds 4 characters to the 24 of overhead, hence 28.
        Assert.Equal(emptied ? "\n2026-03-04 13:06:07   next\n".Length : held + 28, log.Length);
        Assert.EndsWith("   next\n", log);
    }

    /// <summary>
    /// The 9,000 entries, at most 31 characters each, must fit within BufferLimit, or emptying
    /// would lose some; keep that in mind when raising perThread.
    /// </summary>
    [Fact]
    public void EntriesFromThreeThreadsAtOnceNeverInterleave()
    {
        const int perThread = 3000;
        var threads = Enumerable.Range(0, 3).Select(t => new Thread(() =>
        {
            using var bound = host.Runtime.BindWorkerThread();
            for (var i = 0; i < perThread; i++) LogUtils.Log($"t{t}-{i}", true);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // \G ties each match to the end of the one before, so a torn entry stops the matching and
        // lowers the count. The sum of lengths then proves that no text is left over.
        var entries = Regex.Matches(LogUtils.GetLogStr(), @"\G\n\d{4}-\d\d-\d\d \d\d:\d\d:\d\d   t(\d)-(\d+)\n");
        Assert.Equal(3 * perThread, entries.Count);
        Assert.Equal(LogUtils.GetLogStr().Length, entries.Sum(m => m.Length));
        for (var t = 0; t < 3; t++)
        {
            // Across threads the order is open, but each thread's own numbers must appear complete
            // and in sequence.
            var mine = entries.Where(m => m.Groups[1].Value == t.ToString()).Select(m => int.Parse(m.Groups[2].Value)).ToArray();
            Assert.Equal(Enumerable.Range(0, perThread), mine);
        }
    }
}
