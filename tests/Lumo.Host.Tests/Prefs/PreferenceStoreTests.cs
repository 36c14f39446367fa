using System.Diagnostics;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumo-prefs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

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
        Assert.False(File.Exists(path));
        host.Step();
        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));
        host.Runtime.Prefs.SetInt("a", 2);
        host.Runtime.RequestQuit();
        host.Step();
        Assert.Equal(2, new PreferenceStore(path).GetInt("a"));
    }

    [Fact]
    public void AStoreThatCannotBeWrittenKeepsTheFrameGoingAndIsWrittenOnceItCanBe()
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = dir });
        var warnings = new List<string>();
        host.Runtime.Log.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        var path = Path.Combine(dir, "prefs.json");
        // A directory where the temp file goes: every write fails until it is gone.
        Directory.CreateDirectory(path + ".tmp");
        host.Runtime.Prefs.SetInt("a", 1);
        host.StepFrames(3);
        Assert.False(File.Exists(path));
        Assert.Single(warnings);

        Directory.Delete(path + ".tmp");
        host.Step();
        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));
    }

    [Theory]
    [InlineData("[1, 2]", false, true)]
    [InlineData("{\"ok\": [\"i\", 5], \"a\": [1, 2], \"b\": [\"i\", \"x\"], \"c\": [\"f\", 3], \"d\": [\"s\", 7], \"e\": 4}", true, false)]
    [InlineData("{\"ok\": [\"i\", 5], \"a\": [\"i\"", false, true)]
    public void ADamagedFileLoadsWhatItCanAndNeverStopsTheStart(string content, bool okKept, bool setAside)
    {
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, content);
        var store = new PreferenceStore(path);
        Assert.Equal(okKept ? 5 : -1, store.GetInt("ok", -1));
        foreach (var key in new[] { "a", "b", "c", "d", "e" }) Assert.False(store.HasKey(key), key);
        Assert.Equal(setAside, File.Exists(path + ".corrupt"));
    }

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
                Assert.True(p.WaitForExit(10_000));
            }

            var store = new PreferenceStore(path);
            Assert.False(File.Exists(path + ".corrupt"));
            var round = store.GetInt("round");
            Assert.True(round > 0);
            for (var i = 0; i < 500; i++)
                Assert.StartsWith($"value-{round}-", store.GetString("key" + i));
        }
    }
}
