/*
 * Starts a headless host several times on one temporary data folder and checks which log lines
 * report a missing or damaged file. Start does one full run and returns the lines; the theory
 * first makes a sound folder, spoils one file, then starts again. The folder is the only state
 * that carries over between starts.
 */
using System.Collections.Concurrent;
using Lumo.Host;
using Xunit;

namespace Lumo.Host.Tests.Runtime;

/// <summary>A start that finds the data folder's preferences or installation id gone says so, once each.</summary>
public sealed class StartNotesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumo-start-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>One start: a frame, the installation id read; answers the log's lines.</summary>
    private string[] Start()
    {
        var lines = new ConcurrentQueue<string>();
        using var host = new HeadlessHost(new HostOptions { DataDir = dir });
        host.Runtime.Log.Sink = (_, line) => lines.Enqueue(line);
        // Setting a preference and reading the id below leave both files in the folder, which the
        // next start relies on to be silent.
        host.Runtime.Prefs.SetString("k", "v");
        host.Step();
        _ = host.Runtime.Device.DeviceUniqueIdentifier;
        return lines.ToArray();
    }

    /// <summary>
    /// A null loss means a brand-new folder, and an empty text means that no line about that file
    /// may appear.
    /// </summary>
    public static TheoryData<string?, string, string> Losses => new()
    {
        { null, "Preferences file not found", "Device id file not found" },
        { "prefs.json", "Preferences file not found", "" },
        { ".device-id", "", "Device id file not found" },
        { "damaged-id", "", "Device id file unreadable" },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void EachLossIsOneLineAndASoundStartSaysNothing(string? lost, string prefsLine, string idLine)
    {
        if (lost is not null)
        {
            // The first start fills the folder and the second proves it sound, so a line in the
            // last start comes from the loss itself.
            Start();
            Assert.DoesNotContain(Start(), l => l.Contains(" not found", StringComparison.Ordinal) || l.Contains("unreadable", StringComparison.Ordinal));
            // This case name is a marker, not a file: the id file stays but its content is
            // replaced.
            if (lost == "damaged-id") File.WriteAllText(Path.Combine(dir, ".device-id"), "short");
            else File.Delete(Path.Combine(dir, lost));
        }
        var log = Start();
        foreach (var expected in new[] { prefsLine, idLine })
            if (expected.Length > 0) Assert.Single(log, l => l.Contains(expected, StringComparison.Ordinal));
        if (prefsLine.Length == 0) Assert.DoesNotContain(log, l => l.Contains("Preferences file", StringComparison.Ordinal));
        if (idLine.Length == 0) Assert.DoesNotContain(log, l => l.Contains("Device id file", StringComparison.Ordinal));
    }
}
