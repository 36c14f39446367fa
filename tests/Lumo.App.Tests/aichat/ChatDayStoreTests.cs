/*
 * Checks how the chat engine keeps one day's records, by running short-lived hosts one after
 * another over the same temporary data directory. Disposing a host and building the next acts as
 * an app restart, so whatever the later engine lists must have come from disk. The tests drive the
 * engine through AddChartCache, SaveChartCache and GetChartCache, then compare the store's text,
 * byte counters or file with a fresh serialisation of overDatas. The engine is reached through a
 * static Instance, so each test fetches it again after building a host.
 */
using Lumo.App.AIChat;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>Where and how a day's chat history is kept: a record costs its own bytes at any length, in the list's JSON form.</summary>
public sealed class ChatDayStoreTests : IDisposable
{
    /// <summary>
    /// A fresh Guid for each test instance keeps runs apart; within one test the path stays fixed,
    /// which lets a second host find the first one's data.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumo-days-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A directory that is missing or still held raises an IOException, which is swallowed so that
    /// cleanup cannot fail a test that has passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// With file set to false the preferences stay in memory, so only hosts built with true can
    /// hand a day stored in the preferences to the next host.
    /// </summary>
    private HeadlessHost Host(bool file) => new(new HostOptions { DataDir = Path.Combine(root, "data"), InMemoryPreferences = !file });

    /// <summary>
    /// Passing the same state object to several calls makes those records share it; without one,
    /// each record gets its own empty state.
    /// </summary>
    private static LumoAICacheStepData Record(int i, LumoAIEventData? state = null) => new()
    {
        date = LumoAIManager.DayText(LumoAIManager.Today()),
        stepData = new LumoAIStepData
        {
            stepId = i, scriptId = 1002, nextId = i + 1, uiShowDes = "今天也要好好照顾自己。" + i, createTime = "1709500000000",
            eventStepData = state ?? new LumoAIEventData(),
        },
    };

    /// <summary>
    /// Uses script 1002, the same id as Record and Open; if one of them changed alone, the tests
    /// would look under a key the engine does not use.
    /// </summary>
    private static string Key => LumoAIManager.CacheKey(LumoAIManager.DayText(LumoAIManager.Today()), 1002);

    /// <summary>
    /// The script must be set before the cache is asked for. The assertion directly after the call
    /// also requires the callback to have run before GetChartCache returns.
    /// </summary>
    private static void Open(LumoAIManager engine)
    {
        var opened = false;
        engine.curScriptData = new LumoAIScriptData { scriptId = 1002 };
        engine.GetChartCache(_ => opened = true);
        Assert.True(opened);
    }

    [Fact]
    public void A_record_costs_the_same_at_any_length_and_the_day_leaves_the_preference_file()
    {
        var costs = new List<(long made, long written)>();
        foreach (var n in new[] { 500, 50_000 })
        {
            using (var host = Host(file: true))
            {
                // A day as earlier versions stored it: the whole list, in the preferences.
                var engine = LumoAIManager.Instance;
                // Writing the list under the day's key puts the engine in the position of finding
                // an old-style day; the flush then gets it to disk before this host goes away.
                Preferences.SetString(Key, engine.cacheJson.Write(Enumerable.Range(0, n).Select(i => Record(i)).ToList()));
                host.Runtime.Prefs.Flush();
            }
            using (var host = Host(file: true))
            {
                var engine = LumoAIManager.Instance;
                Open(engine); // moves the day to its own file, as it is
                Assert.Equal(n, engine.overDatas.Count);
                Assert.False(Preferences.HasKey(Key));
                engine.AddChartCache(Record(9_000_001).stepData);
                // The baseline is read after the first add, so neither moving the day nor that add
                // is counted. Ids 9000001 and 9000002 have equal digit counts, which keeps the
                // measured cost comparable between the 500 and 50,000 record runs.
                var (made, written) = (engine.Days.BytesSerialised, engine.Days.BytesWritten);
                engine.AddChartCache(Record(9_000_002).stepData);
                costs.Add((engine.Days.BytesSerialised - made, engine.Days.BytesWritten - written));
                Assert.Equal(engine.cacheJson.Write(engine.overDatas), engine.Days.Text(Key));
                host.Runtime.Prefs.Flush();
                // The text of 500 records alone takes at least 500 × 33 = 16,500 bytes in UTF-8,
                // so a file under 4096 bytes cannot still contain the day.
                Assert.True(new FileInfo(host.Runtime.Prefs.FilePath!).Length < 4096, "the preference file still carries the day");
            }
            using (var host = Host(file: true))
            {
                var engine = LumoAIManager.Instance;
                Open(engine);
                // A third host sees only what reached the disk: 502 or 50,002 records, with the
                // second added one last.
                Assert.Equal(n + 2, engine.overDatas.Count);
                Assert.Equal("今天也要好好照顾自己。9000002", engine.overDatas[^1].stepData.uiShowDes);
            }
        }
        // The previous record is made again too (its bubble may have moved on), nothing before it.
        Assert.Equal(costs[0], costs[1]);
    }

    [Fact]
    public void Opening_a_day_and_storing_it_unchanged_writes_nothing()
    {
        using (var host = Host(file: true))
        {
            var engine = LumoAIManager.Instance;
            for (var i = 0; i < 30; i++) engine.AddChartCache(Record(i).stepData);
            host.Runtime.Prefs.Flush();
        }
        var file = Directory.GetFiles(Path.Combine(root, "data"), "*.json", SearchOption.AllDirectories).Single(f => f.Contains("LumoAIChartCache", StringComparison.Ordinal));
        var before = File.ReadAllBytes(file);
        // Back-dating the file exposes a rewrite that produces identical bytes, which the content
        // comparison alone would miss.
        File.SetLastWriteTimeUtc(file, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        using (var host = Host(file: true))
        {
            var engine = LumoAIManager.Instance;
            Open(engine);
            engine.SaveChartCache();
            Assert.Equal(0, engine.Days.BytesWritten);
            host.Runtime.Prefs.Flush();
        }
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(file));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_stored_text_is_always_the_whole_list_as_it_stands(bool file)
    {
        using var host = Host(file);
        var engine = LumoAIManager.Instance;
        // Compares the store's text with the whole list serialised afresh, so a stale or misplaced
        // piece shows up after whichever step came before.
        void Same() => Assert.Equal(engine.cacheJson.Write(engine.overDatas), engine.Days.Text(Key));
        for (var i = 0; i < 5; i++) engine.AddChartCache(Record(i).stepData);
        Same();
        // An event's records share its state: when it moves on, every one of them shows it.
        var state = new LumoAIEventData { stepId = 1, nextId = 2 };
        for (var i = 5; i < 9; i++) engine.AddChartCache(Record(i, state).stepData);
        // Records 5 to 8 hold this one object, so the two changes alter the JSON of four stored
        // records, not just the last.
        state.nextId = 7;
        state.stepDatas.Add(new LumoAIEventStepData());
        engine.SaveChartCache();
        Same();
        // Edits the last record in place before the next add, with a backslash that JSON has to
        // escape.
        engine.overDatas[^1].stepData.uiShowDes = "换一句话，“引号”与\\斜线";
        engine.AddChartCache(Record(9, state).stepData);
        Same();
        // A record taken back and another added in its place (as a retried bubble does).
        engine.overDatas.RemoveAt(engine.overDatas.Count - 1);
        // The list goes from 10 records to 9 and back to 10, so its length alone does not reveal
        // that the last one differs.
        engine.AddChartCache(Record(10).stepData);
        Same();
        // A list the store did not follow is written whole.
        engine.overDatas.RemoveRange(0, 3);
        // Dropping three from the front leaves 7 records, each at a new position, and the add
        // makes 8.
        engine.AddChartCache(Record(11).stepData);
        Same();
    }

    [Fact]
    public void A_write_cut_short_keeps_the_whole_records_before_it()
    {
        string file;
        using (var host = Host(file: true))
        {
            var engine = LumoAIManager.Instance;
            for (var i = 0; i < 4; i++) engine.AddChartCache(Record(i).stepData);
            // The file is looked up with no flush before it, so adding records must by itself have
            // created exactly one matching file.
            file = Directory.GetFiles(Path.Combine(root, "data"), "*LumoAIChartCache*", SearchOption.AllDirectories).Single();
        }
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var bytes = File.ReadAllBytes(file);
        // Twenty bytes are fewer than one record takes, so the cut damages only the fourth;
        // records 0, 1 and 2 stay whole.
        File.WriteAllBytes(file, bytes[..^20]);
        using (var host = Host(file: true))
        {
            var engine = LumoAIManager.Instance;
            Open(engine);
            Assert.Equal([0, 1, 2], engine.overDatas.Select(r => r.stepData.stepId));
            engine.AddChartCache(Record(4).stepData);
            // Reads the file itself while the host is running: the broken tail must be gone and
            // the text must be a complete list of 0, 1, 2 and 4.
            Assert.Equal(engine.cacheJson.Write(engine.overDatas), File.ReadAllText(file));
        }
    }
}
