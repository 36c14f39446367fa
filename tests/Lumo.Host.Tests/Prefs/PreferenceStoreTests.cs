/*
 * Checks how a preference store types, saves and recovers its values, first on its own and then
 * behind a running host. Tests of saving call Flush and open a second PreferenceStore on the same
 * path, so the values they compare have gone through the disk. Host tests leave the saving to
 * Step, which hands changes to a background writer; WaitForWrites waits for that writer, and the
 * BeforeCommit hook lets a test hold, fail or inspect a write from the writer's side. Damage tests
 * put broken bytes in prefs.json before a store opens it.
 */
using System.Diagnostics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row gets its own empty
    /// folder and the file counts below see only what that row wrote.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lumo-prefs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// A key set as an int is not converted when read as another type: "n" holds 3, yet GetFloat
    /// gives the passed 1.5 and GetString gives "d". HasKey looks at the name alone.
    /// </summary>
    [Fact]
    public void AbsentKeyOrKeyOfAnotherTypeReadsAsTheDefault()
    {
        var store = new PreferenceStore();
        store.SetInt("n", 3);
        store.SetString("s", "text");
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal(1.5f, store.GetFloat("n", 1.5f));
        Assert.Equal("d", store.GetString("n", "d"));
        Assert.Equal(9, store.GetInt("s", 9));
        Assert.True(store.HasKey("n"));
        store.DeleteKey("n");
        Assert.False(store.HasKey("n"));
        store.DeleteAll();
        Assert.False(store.HasKey("s"));
    }

    /// <summary>
    /// The second store shares nothing with the first but the path. The float is compared exactly,
    /// so 0.1f has to come back as the same float, and the string carries quotes and a newline that
    /// need escaping in JSON.
    /// </summary>
    [Fact]
    public void ValuesSurviveAReloadWithTheirTypesAndTheFileIsOwnerOnly()
    {
        var path = Path.Combine(dir, "prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("i", -42);
        store.SetFloat("f", 0.1f);
        store.SetString("s", "柚宝 \"quoted\"\n");
        store.Flush();
        var again = new PreferenceStore(path);
        Assert.Equal(-42, again.GetInt("i"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.Equal("柚宝 \"quoted\"\n", again.GetString("s"));
        // Unix file modes can't be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void TheHostWritesChangesOncePerFrameAndAtQuit()
    {
        var options = new HostOptions { DataDir = dir };
        using var host = new HeadlessHost(options);
        var path = Path.Combine(dir, "prefs.json");
        host.Runtime.Prefs.SetInt("a", 1);
        // Setting a value only changes memory; the file first appears through the Step that
        // follows.
        Assert.False(File.Exists(path));
        host.Step();
        Assert.True(host.Runtime.Prefs.WaitForWrites(WriteLimit));
        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));
        host.Runtime.Prefs.SetInt("a", 2);
        // Created unset, so the write of 2 stops in BeforeCommit until the test releases it. The
        // timed wait turns a forgotten release into a failed write instead of a hang.
        using var hold = new ManualResetEventSlim(false);
        host.Runtime.Prefs.BeforeCommit = _ => { if (!hold.Wait(WriteLimit)) throw new IOException("held too long"); };
        host.Runtime.RequestQuit();
        host.Step();
        // The quit waits for the write handed over in its frame.
        Assert.False(host.Runtime.ShouldExit);
        // No Step follows the release: ShouldExit has to turn true from the write's completion
        // alone, and the file must already hold 2 by then.
        hold.Set();
        Assert.True(host.Runtime.Prefs.WaitForWrites(WriteLimit));
        Assert.True(host.Runtime.ShouldExit);
        Assert.Equal(2, new PreferenceStore(path).GetInt("a"));
    }

    [Fact]
    public void AStoreThatCannotBeWrittenKeepsTheFrameGoingAndIsWrittenOnceItCanBe()
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = dir });
        var warnings = new List<string>();
        host.Runtime.Log.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        var path = Path.Combine(dir, "prefs.json");
        // A directory where the file goes: every write fails until it is gone.
        Directory.CreateDirectory(path);
        // The file inside keeps the directory from being empty, so it can't be replaced or removed
        // as an empty one could.
        File.WriteAllText(Path.Combine(path, "x"), "");
        host.Runtime.Prefs.SetInt("a", 1);
        // The change stays pending and is tried again from frame to frame, but the repeated
        // failure is reported only once over the three frames.
        for (var i = 0; i < 3; i++) StepAndWait(host);
        Assert.Single(warnings);

        // Nothing is set again after the obstacle goes. The next frame alone must save the 1,
        // which shows that the failed writes did not drop the change.
        Directory.Delete(path, recursive: true);
        StepAndWait(host);
        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));
    }

    /// <summary>
    /// Bounds both the waits for the writer and the holds inside BeforeCommit, so a stuck write
    /// fails the test rather than blocking the run.
    /// </summary>
    private static readonly TimeSpan WriteLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs one frame and waits until the write it handed over has ended. A failed write also
    /// counts as ended, so callers still have to check the file or the warnings.
    /// </summary>
    private static void StepAndWait(HeadlessHost host)
    {
        host.Step();
        Assert.True(host.Runtime.Prefs.WaitForWrites(WriteLimit));
    }

    private static readonly UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // The frame hands its changes to a writer behind it; whatever happens to the writes, the file that
    // stays is whole, owner-only and never older than one written before it.
    [Theory]
    [InlineData("disposed right after a change")]
    [InlineData("a burst of changes, one a frame")]
    [InlineData("a write that fails once")]
    [InlineData("a write held up behind the frame")]
    public void WritesBehindTheFrameEndWithTheNewestValuesOnDisk(string course)
    {
        var path = Path.Combine(dir, "prefs.json");
        var warnings = new List<string>();
        // The value of "n" in each temp file that reached its commit, in commit order. Filled on
        // the writer, hence the lock.
        var committed = new List<int>();
        // Counts the writes inside the hook at this moment; "most" keeps the highest count seen
        // and must end at 1, meaning no two writes ever overlapped.
        var writers = 0;
        var most = 0;
        var failNext = false;
        // Starts set, so writes pass straight through except in the course that resets it.
        using var hold = new ManualResetEventSlim(true);
        // Not a using declaration, because Dispose is a step under test: it is called before the
        // final assertions and must itself bring the last values to disk.
        var host = new HeadlessHost(new HostOptions { DataDir = dir });
        var prefs = host.Runtime.Prefs;
        host.Runtime.Log.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        // Runs on the writer when the temp file is written but has not yet taken the real file's
        // place. Throwing here makes the write fail, and opening the temp file as a store shows
        // that it is readable before it is committed.
        prefs.BeforeCommit = temp =>
        {
            var now = Interlocked.Increment(ref writers);
            lock (committed) most = Math.Max(most, now);
            try
            {
                // Thrown on the writer: only a failed write can say so.
                if (!hold.Wait(WriteLimit)) throw new IOException("held too long");
                // Cleared before the throw, so exactly one attempt fails and the retry goes
                // through.
                if (failNext) { failNext = false; throw new IOException("disk full"); }
                lock (committed) committed.Add(new PreferenceStore(temp).GetInt("n"));
            }
            finally { Interlocked.Decrement(ref writers); }
        };
        prefs.SetString("text", "柚宝");
        prefs.SetInt("n", 1);
        var newest = 1;
        switch (course)
        {
            // The Step hands over 1, and 2 is set with no frame after it, so only Dispose can save
            // the 2.
            case "disposed right after a change":
                host.Step();
                prefs.SetInt("n", newest = 2);
                break;
            // No frame waits for the writer, so values may be skipped between commits. What must
            // hold is that the committed values rise and end at 60.
            case "a burst of changes, one a frame":
                for (var i = 2; i <= 60; i++)
                {
                    prefs.SetInt("n", newest = i);
                    host.Step();
                }
                break;
            case "a write that fails once":
                // The first write must be over before failNext is set; otherwise the failure could
                // hit the write of 1 and the file would not exist to be checked.
                StepAndWait(host);
                failNext = true;
                prefs.SetInt("n", newest = 2);
                StepAndWait(host);
                // The failed write of 2 leaves the earlier file untouched, still holding 1.
                Assert.Equal(1, new PreferenceStore(path).GetInt("n"));
                Assert.Single(Directory.GetFiles(dir)); // the failed temp file went
                // The next frame says so once and tries again.
                StepAndWait(host);
                // The warning carries the text of the exception thrown on the writer.
                Assert.Contains("disk full", Assert.Single(warnings));
                Assert.Equal(2, new PreferenceStore(path).GetInt("n"));
                // A further frame after the successful retry: the error remembered from the failed
                // write must be gone.
                StepAndWait(host);
                Assert.Null(prefs.WriteError);
                break;
            case "a write held up behind the frame":
                // Must come before the Step, or the write could be committed before the assertions
                // look.
                hold.Reset();
                host.Step();
                // The frame is over while its write waits; the wait for work sees it in flight.
                Assert.False(File.Exists(path));
                Assert.Equal(1, host.Runtime.WorkInFlight);
                // The second change arrives while the first write is still held. It has to wait
                // its turn, which the final check of "most" proves, and be on disk once both
                // writes are done.
                prefs.SetInt("n", newest = 2);
                host.Step();
                hold.Set();
                Assert.True(prefs.WaitForWrites(WriteLimit));
                Assert.Equal(0, host.Runtime.WorkInFlight);
                break;
        }
        host.Dispose();

        var back = new PreferenceStore(path);
        Assert.Equal(newest, back.GetInt("n"));
        Assert.Equal("柚宝", back.GetString("text"));
        Assert.Equal(1, most);
        // Equal to its own sorted copy, so no older value was committed after a newer one.
        Assert.Equal(committed.Order().ToList(), committed);
        Assert.Equal(newest, committed[^1]);
        if (course != "a write that fails once") Assert.Empty(warnings);
        if (!OperatingSystem.IsWindows()) Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// The text runs to 25,714 UTF-16 units: 1,286 emoji of two units and 7,714 runs of three.
    /// Mixing lengths two and three shifts where the surrogate pairs fall, and a pair split between
    /// pieces would change the bytes.
    /// </summary>
    [Fact]
    public void ALongTextIsWrittenInPiecesToTheSameBytesAsWhole()
    {
        var path = Path.Combine(dir, "prefs.json");
        // Escapes, Chinese and pairs of surrogates at every offset around the writer's pieces.
        var text = string.Concat(Enumerable.Range(0, 9000).Select(i => i % 7 == 0 ? "😀" : i % 5 == 0 ? "\"\\\n" : "今天好"));
        var store = new PreferenceStore(path);
        store.SetString("long", text);
        store.SetString("short", "晚安");
        store.Flush();

        // Builds the expected file with a single Utf8JsonWriter using its default escaping. It
        // also pins the layout: one object, entries in the order they were set, each an array of a
        // type letter and a value.
        var whole = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(whole))
        {
            w.WriteStartObject();
            w.WriteStartArray("long"); w.WriteStringValue("s"); w.WriteStringValue(text); w.WriteEndArray();
            w.WriteStartArray("short"); w.WriteStringValue("s"); w.WriteStringValue("晚安"); w.WriteEndArray();
            w.WriteEndObject();
        }
        Assert.Equal(whole.ToArray(), File.ReadAllBytes(path));
        Assert.Equal(text, new PreferenceStore(path).GetString("long"));
    }

    [Fact]
    public void AFolderLeftWhereTheTempFileGoesDoesNotBlockSaving()
    {
        var path = Path.Combine(dir, "prefs.json");
        // A folder occupies the temp file's name, so the store can't simply create that file.
        // GetFiles does not count folders, so the single entry expected at the end is prefs.json.
        Directory.CreateDirectory(path + ".tmp");
        var store = new PreferenceStore(path);
        store.SetInt("a", 1);

        store.Flush();

        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));
        Assert.Single(Directory.GetFiles(dir)); // no temp file left beside it
    }

    /// <summary>
    /// 8589934592 is 2 to the 33rd, too large for an int, and "b" and "x" are type marks the store
    /// does not read. Such entries look absent to HasKey but survive a save; setting "gone"
    /// replaces its entry.
    /// </summary>
    [Fact]
    public void EntriesTheStoreCannotHoldAreWrittenBackAsTheyWereUntilTheirKeyIsSet()
    {
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{\"big\": [\"i\", 8589934592], \"new\": [\"b\", true], \"gone\": [\"x\", 1], \"n\": [\"i\", 3]}");
        var store = new PreferenceStore(path);
        Assert.False(store.HasKey("big"));
        store.SetInt("n", 4);
        store.SetString("gone", "replaced");

        store.Flush();

        // Read as plain JSON, since a store would report these entries as absent.
        var written = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        Assert.Equal(8589934592L, (long)written["big"]![1]!);
        Assert.True((bool)written["new"]![1]!);
        Assert.Equal("replaced", new PreferenceStore(path).GetString("gone"));
        Assert.Equal(4, new PreferenceStore(path).GetInt("n"));
    }

    /// <summary>
    /// The file is set aside only when the JSON as a whole is unsound or its root is not an object.
    /// In the second row the object is sound and only entries are malformed, so they are dropped
    /// without a .corrupt file, even "c", whose float is given as the bare number 3.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", false, true)]
    [InlineData("{\"ok\": [\"i\", 5], \"a\": [1, 2], \"b\": [\"i\", \"x\"], \"c\": [\"f\", 3], \"d\": [\"s\", 7], \"e\": 4}", true, false)]
    [InlineData("{\"ok\": [\"i\", 5], \"a\": [\"i\"", true, true)]
    [InlineData("{\"ok\": [\"i\", 5], \"a\": [\"s\", \"\u00FF\"]}", true, true)] // one byte that is not UTF-8 (below)
    public void ADamagedFileLoadsWhatItCanAndNeverStopsTheStart(string content, bool okKept, bool setAside)
    {
        var path = Path.Combine(dir, "prefs.json");
        // Encoding U+00FF directly would give two valid bytes. It goes through U+0001 instead, a
        // single byte, which the loop then turns into 0xFF, a byte that never occurs in UTF-8.
        var bytes = System.Text.Encoding.UTF8.GetBytes(content.Replace("\u00FF", "\u0001"));
        for (var i = 0; i < bytes.Length; i++) if (bytes[i] == 1) bytes[i] = 0xFF;
        File.WriteAllBytes(path, bytes);
        var warnings = new List<string>();
        var store = new PreferenceStore(path, warnings.Add);
        Assert.Equal(okKept ? 5 : -1, store.GetInt("ok", -1));
        foreach (var key in new[] { "a", "b", "c", "d", "e" }) Assert.False(store.HasKey(key), key);
        Assert.Equal(setAside, File.Exists(path + ".corrupt"));
        Assert.Equal(setAside ? 1 : 0, warnings.Count(w => w.Contains(path)));
    }

    /// <summary>Each entry's byte range in a sound file, from its name's opening quote to its closing bracket.</summary>
    private static Dictionary<string, (int from, int to)> EntryRanges(byte[] file)
    {
        // The end is exclusive. In {"a":["i",5]} the name's quote is at byte 1 and the closing
        // bracket at byte 11, so "a" gets (1, 12). Both tokens report depth 1 because they sit
        // directly in the root object.
        var ranges = new Dictionary<string, (int, int)>();
        var r = new System.Text.Json.Utf8JsonReader(file);
        string? name = null;
        var from = 0;
        while (r.Read())
        {
            if (r.CurrentDepth == 1 && r.TokenType == System.Text.Json.JsonTokenType.PropertyName) { name = r.GetString(); from = (int)r.TokenStartIndex; }
            else if (r.CurrentDepth == 1 && r.TokenType == System.Text.Json.JsonTokenType.EndArray) ranges[name!] = (from, (int)r.BytesConsumed);
        }
        return ranges;
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("flip")]
    [InlineData("zero")]
    public void EveryEntryADamagedFileStillHoldsWholeIsRecovered(string damage)
    {
        var path = Path.Combine(dir, "prefs.json");
        var sound = new PreferenceStore(path);
        sound.SetString("guestMachineCode", "9f2c4e7a1b3d5f60");
        for (var i = 0; i < 12; i++)
        {
            // The value itself contains an escaped quote followed by closing brackets and a comma,
            // so a recovery that looks for brackets without tracking strings would cut the entry
            // short.
            sound.SetString("text" + i, "晚安，柚子" + i + " \"引号\" ]},");
            sound.SetInt("n" + i, i * 1001);
            sound.SetFloat("f" + i, i + 0.5f);
        }
        sound.Flush();
        var file = File.ReadAllBytes(path);
        var ranges = EntryRanges(file);
        // One code plus twelve each of text, int and float entries.
        Assert.Equal(37, ranges.Count);

        // Damages one place per round, at bytes 1, 8, 15 and so on; the seven-byte step keeps the
        // run short while still landing inside names, values and punctuation.
        for (var at = 1; at < file.Length - 1; at += 7)
        {
            var bytes = (byte[])file.Clone();
            if (damage == "cut") bytes = bytes[..at];
            else bytes[at] = damage == "flip" ? (byte)(bytes[at] ^ 0x5A) : (byte)0;
            File.WriteAllBytes(path, bytes);

            var store = new PreferenceStore(path);
            foreach (var (key, (from, to)) in ranges)
            {
                // An entry counts as whole if no byte of it was lost or altered. For a range of
                // (1, 12), a cut at 8 loses its end and a cut at 15 does not; a flip at 8 is
                // inside and one at 15 is outside. Entries that were hit are not judged.
                var whole = damage == "cut" ? to <= at : at < from || at >= to;
                if (!whole) continue;
                Assert.True(store.HasKey(key), $"{damage} at {at}: {key}");
                if (key == "guestMachineCode") Assert.Equal("9f2c4e7a1b3d5f60", store.GetString(key));
                else if (key.StartsWith('t')) Assert.Equal("晚安，柚子" + key[4..] + " \"引号\" ]},", store.GetString(key));
                else if (key.StartsWith('n')) Assert.Equal(int.Parse(key[1..]) * 1001, store.GetInt(key));
                else Assert.Equal(int.Parse(key[1..]) + 0.5f, store.GetFloat(key));
            }
            // What was recovered goes back to a sound file at the next save.
            store.Flush();
            // Compares the two stores rather than expecting the key, because the damage may have
            // hit this very entry.
            Assert.Equal(store.HasKey("guestMachineCode"), new PreferenceStore(path).HasKey("guestMachineCode"));
        }
    }

    [Fact]
    public void ADamagedFileThatCannotBeSetAsideIsIgnoredWithOneWarning()
    {
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{ not json");
        // Where the damaged file would go, something that can't be replaced (as in a read-only folder).
        Directory.CreateDirectory(path + ".corrupt");
        // Makes the obstacle a non-empty folder, so the damaged file can't be moved over it. The
        // store must then start empty, warn once and leave the damaged file where it is.
        File.WriteAllText(Path.Combine(path + ".corrupt", "x"), "");
        var warnings = new List<string>();

        var store = new PreferenceStore(path, warnings.Add);

        Assert.False(store.HasKey("ok"));
        Assert.Contains(path, Assert.Single(warnings));
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// The rounds write to one path, so each child starts from the file its killed predecessor
    /// left.
    /// </summary>
    [Fact]
    public void KillingTheWriterMidWriteLeavesOldOrNewValuesNeverACorruptFile()
    {
        var path = Path.Combine(dir, "prefs.json");
        var child = Path.Combine(AppContext.BaseDirectory, "Lumo.Host.Tests.Child.dll");
        for (var attempt = 0; attempt < 6; attempt++)
        {
            using (var p = Process.Start(new ProcessStartInfo("dotnet", [child, "prefs-writer", path])
                   { RedirectStandardOutput = true, UseShellExecute = false })!)
            {
                // Let it finish a varying number of rounds, then kill it wherever it is.
                for (var seen = 0; seen < 3 + attempt * 2;)
                {
                    var line = p.StandardOutput.ReadLine();
                    if (line is null) break;
                    if (line.StartsWith("round ", StringComparison.Ordinal)) seen++;
                }
                p.Kill(entireProcessTree: true);
                // The file is opened only after the child is gone, so nothing can still be writing
                // to it.
                Assert.True(p.WaitForExit(10_000));
            }

            var store = new PreferenceStore(path);
            // A .corrupt file would mean that loading found the JSON damaged.
            Assert.False(File.Exists(path + ".corrupt"));
            var round = store.GetInt("round");
            Assert.True(round > 0);
            // All 500 values must carry the number stored under "round", so a file mixing two
            // rounds fails even if it is sound JSON.
            for (var i = 0; i < 500; i++)
                Assert.StartsWith($"value-{round}-", store.GetString("key" + i));
        }
    }
}
