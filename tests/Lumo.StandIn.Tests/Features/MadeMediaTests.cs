using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Lumo.Fixtures;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>The long media scripts/media.sh makes into a content folder, served by a stand-in over that folder.</summary>
public sealed class MadeMediaFixture : IDisposable
{
    public MadeMediaFixture()
    {
        // The random part of the name keeps runs on the same machine apart, and content and data
        // both lie under Root so that one delete removes them.
        Root = Path.Combine(Path.GetTempPath(), "lumo-media-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        // The script must finish before the server starts, so that the server opens on a complete
        // folder.
        Make();
        Server = StandInServer.Start(new StandInOptions { ContentDir = Content, DataDir = Path.Combine(Root, "data") });
    }

    public string Root { get; }
    public string Content { get; }
    public StandInServer Server { get; }

    public void Make()
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(RepoPaths.Of("scripts", "media.sh"));
        psi.ArgumentList.Add(Content);
        using var p = Process.Start(psi)!;
        // Both pipes have to be drained at the same time. If standard output were left until after
        // standard error, a script that filled its output pipe would block, and neither process
        // would go on.
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        output.Wait();
        // Anything written to standard error counts as failure, even with exit code 0, so the
        // script has to stay silent there when it succeeds.
        if (p.ExitCode != 0 || err.Length > 0) throw new InvalidOperationException($"media.sh failed ({p.ExitCode}): {err}");
    }

    /// <summary>
    /// Inside this class the name File means this method, which is why the file system class is
    /// written out as System.IO.File.
    /// </summary>
    public string File(string relative) => Path.Combine(Content, "lumo", "Assets", relative);

    /// <summary>The file's length in seconds and whether it carries a picture, as ffprobe reads them.</summary>
    public static (double seconds, bool video) Probe(string path)
    {
        var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-show_entries", "format=duration:stream=codec_type", "-of", "json", path }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var json = JsonNode.Parse(p.StandardOutput.ReadToEnd())!;
        p.WaitForExit();
        // ffprobe gives the duration as a JSON string with a decimal point, so it is parsed
        // independently of the machine's culture. If the field is missing, this throws and does
        // not return zero.
        var seconds = double.Parse(json["format"]!["duration"]!.GetValue<string>(), CultureInfo.InvariantCulture);
        var video = json["streams"]!.AsArray().Any(s => s!["codec_type"]!.GetValue<string>() == "video");
        return (seconds, video);
    }

    /// <summary>The rows of a table the app ships (the first row of an id counts, as the app reads it).</summary>
    public static IEnumerable<JsonObject> Rows(string table)
    {
        // HashSet.Add returns false for an id already seen, which drops later rows with the same
        // id. Being an iterator, the method reads the table only when its result is enumerated.
        var seen = new HashSet<int>();
        var text = System.IO.File.ReadAllText(RepoPaths.Of("assets", "app", "CommonResources", "Config", table, table + ".json"));
        foreach (var row in JsonNode.Parse(text)!.AsArray().OfType<JsonObject>())
            if (seen.Add(row["Id"]!.GetValue<int>())) yield return row;
    }

    public void Dispose()
    {
        // The server goes first because its data folder lies under Root. A delete that fails with
        // an IOException leaves the folder behind without failing the run.
        Server.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class MadeMediaTests(MadeMediaFixture media) : IClassFixture<MadeMediaFixture>
{
    private static readonly HttpClient Http = new();

    /// <summary>
    /// Static because xUnit collects the cases without a test instance; it needs the shipped tables
    /// only, not the made files. A row of MeditationConfig with Id 101 gives the path
    /// Meditation/101/audio1.mp3 together with its DisplayTime as whole minutes.
    /// </summary>
    public static TheoryData<string, int> CatalogueAudio()
    {
        var data = new TheoryData<string, int>();
        foreach (var (folder, table) in new[] { ("Meditation", "MeditationConfig"), ("Music", "MusicConfig") })
            foreach (var row in MadeMediaFixture.Rows(table))
                data.Add($"{folder}/{row["Id"]}/audio1.mp3", int.Parse(row["DisplayTime"]!.GetValue<string>(), CultureInfo.InvariantCulture));
        return data;
    }

    [Theory]
    [MemberData(nameof(CatalogueAudio))]
    public void EachMeditationAndTrackLastsTheMinutesItsCardStates(string relative, int minutes)
    {
        var (seconds, _) = MadeMediaFixture.Probe(media.File(relative));
        // One second of slack on either side allows for encoding: a card of 10 minutes accepts 599
        // to 601 seconds.
        Assert.InRange(seconds, minutes * 60 - 1, minutes * 60 + 1);
    }

    [Fact]
    public void EachFmProgrammeAndBreathingTrackIsAPieceOfAFewMinutes()
    {
        var files = MadeMediaFixture.Rows("LumoFMConfig").Select(r => $"LumoFM/{r["MotifyId"]}/{r["Title"]!.GetValue<string>()}.mp3")
            .Concat(MadeMediaFixture.Rows("BreatheBgmConfig").Select(r => $"Breathe/MusicLibrary/{r["Id"]}.mp3")).ToList();
        // Assert.All passes on an empty list, so the fixed count guards against tables that yield
        // too few rows. It has to change when a programme or track is added or removed.
        Assert.Equal(42, files.Count);
        Assert.All(files, f => Assert.InRange(MadeMediaFixture.Probe(media.File(f)).seconds, 150, 330));
    }

    [Fact]
    public async Task TheChatsIntroductionClipAndTheCatalogueVideosAreServed()
    {
        using (var response = await Http.GetAsync(media.Server.Url("lumo/Assets/LumoAIChart/AppBrief/brief.mp4")))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(System.IO.File.ReadAllBytes(media.File("LumoAIChart/AppBrief/brief.mp4")), await response.Content.ReadAsByteArrayAsync());
        }
        var (seconds, video) = MadeMediaFixture.Probe(media.File("LumoAIChart/AppBrief/brief.mp4"));
        Assert.True(video);
        Assert.InRange(seconds, 10, 60);
        // These videos are probed on disk for a picture stream; the byte comparison over HTTP
        // above covers the introduction clip alone.
        Assert.All(MadeMediaFixture.Rows("VideoConfig"), r => Assert.True(MadeMediaFixture.Probe(media.File($"Movie/VideoLibrary/{r["Id"]}.mp4")).video));
    }

    [Fact]
    public async Task AFreeMeditationIsServedFromTheMadeFileAndNotTheSeed()
    {
        using var response = await Http.GetAsync(media.Server.Url("lumo/Assets/Meditation/101/audio1.mp3"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // A status of OK would not tell which file answered, so the bytes are compared with the
        // made one.
        Assert.Equal(System.IO.File.ReadAllBytes(media.File("Meditation/101/audio1.mp3")), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public void ASecondRunKeepsWhatTheFirstMade()
    {
        var files = Directory.GetFiles(media.Content, "*", SearchOption.AllDirectories);
        var before = files.ToDictionary(f => f, System.IO.File.GetLastWriteTimeUtc);
        media.Make();
        // Comparing the two dictionaries catches a file that was added, removed or written again,
        // since both paths and write times must match.
        Assert.Equal(before, Directory.GetFiles(media.Content, "*", SearchOption.AllDirectories).ToDictionary(f => f, System.IO.File.GetLastWriteTimeUtc));
    }
}
