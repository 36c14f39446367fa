using System.Text;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Core.Utils;

/// <summary>The JSON, audio and picture caches against the stand-in: names, reuse, and what never gets cached.</summary>
public sealed class DownloadCacheTests : IClassFixture<StandInContent>, IDisposable
{
    private readonly AppRun app;
    private readonly StandInContent standIn;

    public DownloadCacheTests(StandInContent standIn)
    {
        this.standIn = standIn;
        app = new AppRun(standIn);
    }

    public void Dispose() => app.Dispose();

    /// <summary>What one cache load delivered.</summary>
    private sealed class Load
    {
        /// <summary>
        /// Typed as object because the loaders deliver different things: text, an AudioClip or a
        /// Texture2D.
        /// </summary>
        public object? Value;
        public string? Failure;
        /// <summary>
        /// A loader that reported success with null would leave this false, and Finish would then
        /// fail as if the load had hung.
        /// </summary>
        public bool Done => Value is not null || Failure is not null;
    }

    /// <summary>
    /// With hotDown at -1 the cached file is named by the MD5 of the address alone; a version such
    /// as 3 is added first, as in MD5(url + "_3"). The audio and picture loaders follow the same
    /// rule.
    /// </summary>
    private Load Json(string url, int hotDown = -1)
    {
        var load = new Load();
        MiscUtils.DownloadJsonOrGetLocal(url, t => load.Value = t, f => load.Failure = f, hotDown);
        return load;
    }

    private Load Audio(string url, int hotDown = -1)
    {
        var load = new Load();
        MiscUtils.DownloadAudioOrGetLocal(url, c => load.Value = c, f => load.Failure = f, hotDown);
        return load;
    }

    private Load Picture(string url, int hotDown = -1)
    {
        var load = new Load();
        MiscUtils.DownloadTextureOrGetLocal(url, t => load.Value = t, f => load.Failure = f, hotDown);
        return load;
    }

    private Func<string, int, Load> LoaderOf(string kind) => kind switch
    {
        "json" => Json,
        "audio" => Audio,
        _ => Picture,
    };

    /// <summary>
    /// Returns once either callback has fired, so a failed load comes back normally and the caller
    /// has to look at Failure itself.
    /// </summary>
    private Load Finish(Load load)
    {
        Assert.True(app.RunUntil(() => load.Done), "the load did not finish");
        return load;
    }

    private static string Md5(string s) => MiscUtils.MD5Encrypt32Small(s);

    [Theory]
    [InlineData("json")]
    [InlineData("audio")]
    [InlineData("picture")]
    public void TheFileIsNamedByTheAddressAndVersionAndASecondLoadReadsItWithoutARequest(string kind)
    {
        var (path, bytes, folder) = kind switch
        {
            "json" => ("lumo/Assets/t/table.json", "{\"a\":1}"u8.ToArray(), UrlConfig.JsonFolderPath),
            "audio" => ("lumo/Assets/t/bell.wav", Media.Wav(800), UrlConfig.AudioFolderPath),
            _ => ("lumo/Assets/t/cover.png", Media.Png(8, 6), UrlConfig.SpriteFolderPath),
        };
        var load = LoaderOf(kind);
        var url = standIn.Put(path, bytes);

        // The unversioned load is repeated last, after a versioned one, to show that the two names
        // do not displace each other.
        var first = Finish(load(url, -1));
        var versioned = Finish(load(url, 3));
        var again = Finish(load(url, -1));

        Assert.Null(first.Failure);
        Assert.Null(versioned.Failure);
        Assert.Null(again.Failure);
        Assert.Equal(bytes, File.ReadAllBytes(folder + Md5(url)));
        Assert.Equal(bytes, File.ReadAllBytes(folder + Md5(url + "_3")));
        // Three loads cost two requests: one for each file name, none for the repeat.
        Assert.Equal(2, standIn.Requests(path));
        // CheckImageNoCache looks up pictures, so for JSON and audio both sides are the same path.
        Assert.Equal(folder + Md5(url), kind == "picture" ? MiscUtils.CheckImageNoCache(url) : folder + Md5(url));
        Assert.Equal(first.Value?.GetType(), again.Value?.GetType());
        if (again.Value is Texture2D t) Assert.Equal((8, 6), (t.width, t.height));
        if (again.Value is AudioClip c) Assert.Equal(800, c.samples);
    }

    /// <summary>
    /// The first body is EF BB BF followed by [1]: six bytes go to disk unchanged and three
    /// characters are delivered. The mark is therefore removed on reading, from the cached copy as
    /// well as from the fresh one. The single-byte body covers input shorter than the mark.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'[', (byte)'1', (byte)']' }, "[1]")]
    [InlineData(new byte[] { (byte)'[', (byte)'1', (byte)'2', (byte)']' }, "[12]")]
    [InlineData(new byte[] { (byte)'7' }, "7")]
    public void AJsonBodyLosesAByteOrderMarkAndNothingElse(byte[] body, string text)
    {
        var url = standIn.Put("lumo/Assets/bom/" + Convert.ToHexString(body) + ".json", body);
        var fresh = Finish(Json(url));
        var cached = Finish(Json(url));

        Assert.Equal(text, fresh.Value);
        Assert.Equal(text, cached.Value);
        Assert.Equal(body, File.ReadAllBytes(UrlConfig.JsonFolderPath + Md5(url)));
    }

    /// <summary>
    /// Each kind meets three faults: an error page in place of the content, a body cut in half, and
    /// an HTTP 502.
    /// </summary>
    public static TheoryData<string, string> Poison => new()
    {
        { "json", "html" }, { "json", "truncated" }, { "json", "status" },
        { "audio", "html" }, { "audio", "truncated" }, { "audio", "status" },
        { "picture", "html" }, { "picture", "truncated" }, { "picture", "status" },
    };

    [Theory]
    [MemberData(nameof(Poison))]
    public void AnErrorPageACutBodyOrAnErrorStatusIsReportedAndNeverCached(string kind, string fault)
    {
        // The voice file holds WAV data under an .mp3 address, so its type is chosen from the
        // address and not from the content.
        var (path, good) = kind switch
        {
            "json" => ("lumo/Assets/p/list.json", Encoding.UTF8.GetBytes("{\"items\":[" + string.Join(',', Enumerable.Range(0, 200)) + "]}")),
            "audio" => ("lumo/Assets/p/voice.mp3", Media.Wav(4000)),
            _ => ("lumo/Assets/p/pic.png", Media.Png(40, 40)),
        };
        // The error page is published as ordinary content with no fault set, so it has to be
        // recognised by its bytes and not by a status.
        var url = standIn.Put(path, fault == "html" ? Media.ErrorPage : good);
        if (fault == "truncated") standIn.Server.Faults.Set("/" + path, Fault.Truncate(good.Length / 2));
        if (fault == "status") standIn.Server.Faults.Set("/" + path, Fault.Answer(502));
        var load = LoaderOf(kind);

        var result = Finish(load(url, -1));

        Assert.Null(result.Value);
        Assert.StartsWith(kind switch { "json" => "json下载失败：downUrl: ", "audio" => "音频下载失败：downUrl: ", _ => "图片下载失败：downUrl: " } + url + " error: ", result.Failure);
        Assert.Contains(result.Failure, app.HostLines);
        // A file left in one of these folders would be taken for a good copy by the next load, and
        // the fault would outlive the server's recovery.
        Assert.DoesNotContain(app.Files(), f => f.StartsWith("_data/json/") || f.StartsWith("_data/audio/") || f.StartsWith("_data/sprite/"));
    }

    [Fact]
    public void AnUndecodablePictureIsLoggedAsSuch()
    {
        var url = standIn.Put("lumo/Assets/p/fake.png", Media.ErrorPage);
        Finish(Picture(url));
        // This line comes in addition to the general failure message: the download itself
        // succeeded and the decoding did not.
        Assert.Contains(app.HostLines, l => l.StartsWith("try getcontent failed：downUrl: " + url));
    }

    [Fact]
    public void AnEmptyAddressFailsAtOnceWithoutTouchingTheQueue()
    {
        var failures = new List<string>();
        // No frames are run before the assertions, so the failure callbacks must fire inside the
        // calls themselves, and curCount must still be 0.
        MiscUtils.DownloadJsonOrGetLocal("", _ => { }, failures.Add, -1);
        MiscUtils.DownloadAudioOrGetLocal("", _ => { }, failures.Add, -1);
        MiscUtils.DownloadSpriteOrGetLocal("", _ => { }, failures.Add, -1);

        Assert.Equal(["路径为空", "路径为空", "路径为空"], failures);
        Assert.Equal(0, MiscUtils.curCount);
        Assert.Null(MiscUtils.CheckImageNoCache(""));
    }

    [Fact]
    public void ASpriteCoversThePictureWithItsPivotAtTheLowerLeft()
    {
        var url = standIn.Put("lumo/Assets/s/avatar.png", Media.Png(12, 7));
        Sprite? sprite = null;
        MiscUtils.DownloadSpriteOrGetLocal(url, s => sprite = s, _ => { }, -1);
        Assert.True(app.RunUntil(() => sprite is not null));

        // The rect spans the full 12 by 7 pixels, and a zero pivot is the lower left corner.
        Assert.Equal(new Rect(0, 0, 12, 7), sprite!.rect);
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.pivot);
    }

    [Fact]
    public void ACachedPictureThatDoesNotDecodeIsDroppedAndFetchedAgain()
    {
        var bytes = Media.Png(5, 3);
        var url = standIn.Put("lumo/Assets/s/damaged.png", bytes);
        var path = UrlConfig.SpriteFolderPath + Md5(url);
        // The sprite folder may not exist yet in a new data directory, and WriteAllBytes does not
        // create it.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // In a PNG the first 20 bytes are the 8-byte signature, the length and type of the first
        // chunk (8 bytes) and the width (4 bytes). The file thus looks like a picture at its start
        // but cannot be decoded.
        File.WriteAllBytes(path, bytes[..20]);

        var load = Finish(Picture(url));

        var t = Assert.IsType<Texture2D>(load.Value);
        Assert.Equal((5, 3), (t.width, t.height));
        // The fresh download must overwrite the damaged file; otherwise each later load would fail
        // to decode and fetch again.
        Assert.Equal(bytes, File.ReadAllBytes(path));
        // The next load reads the repaired copy.
        Assert.IsType<Texture2D>(Finish(Picture(url)).Value);
    }

    [Fact]
    public void APictureOverTheSizeLimitIsDeliveredAtItsOwnSizeAndCachedAsReceived()
    {
        var bytes = Media.Png(1100, 4);
        var url = standIn.Put("lumo/Assets/s/wide.png", bytes);
        var load = Finish(Picture(url));

        var t = Assert.IsType<Texture2D>(load.Value);
        // Neither the texture nor the file is scaled down: the size stays 1100 by 4, and the
        // cached bytes equal the served ones.
        Assert.Equal((1100, 4), (t.width, t.height));
        Assert.Equal(bytes, File.ReadAllBytes(UrlConfig.SpriteFolderPath + Md5(url)));
    }

    /// <summary>
    /// The test is a case-sensitive look at the end of the whole address, query included. So
    /// b.wav?sign=1 ends in "=1" and counts as MPEG, as do .WAV and an address without an
    /// extension.
    /// </summary>
    [Theory]
    [InlineData("https://cdn/a/b.wav", AudioType.Wav)]
    [InlineData("https://cdn/a/b.mp3", AudioType.Mpeg)]
    [InlineData("https://cdn/a/b.wav?sign=1", AudioType.Mpeg)]
    [InlineData("https://cdn/a/b.WAV", AudioType.Mpeg)]
    [InlineData("https://cdn/a/b", AudioType.Mpeg)]
    public void OnlyAnAddressEndingInWavIsLoadedAsWav(string url, AudioType type) => Assert.Equal(type, MiscUtils.AudioTypeOf(url));

    [Fact]
    public void CheckAudioStartsOneDownloadForAMissingFileAndThenAnswersTheFile()
    {
        var path = "lumo/Assets/fm/ep1.mp3";
        var url = standIn.Put(path, Media.Wav(1000));
        // The delay keeps the download open, so the file cannot be complete while the other calls
        // are made.
        standIn.Server.Faults.Set("/" + path, Fault.Delay(100));
        var done = 0;

        // Select is lazy; ToArray makes the three calls here, before any frame runs. While the
        // file is missing, each call answers the remote address.
        var answers = Enumerable.Range(0, 3).Select(_ => MiscUtils.CheckAudio(url, "第一期.mp3", _ => done++)).ToArray();
        Assert.True(app.RunUntil(() => done > 0));
        // Running on after the first callback gives a second download or a second callback time to
        // show up in the counts below.
        app.Settle(3);

        Assert.All(answers, a => Assert.Equal(url, a));
        Assert.Equal(1, standIn.Requests(path));
        // Three callbacks were passed but one runs: calls made during a running download do not
        // have theirs queued.
        Assert.Equal(1, done);
        Assert.Equal(UrlConfig.AudioFolderPath + "第一期.mp3", MiscUtils.CheckAudio(url, "第一期.mp3", null));
        Assert.Equal(UrlConfig.AudioFolderPath + "第一期.mp3", MiscUtils.CheckAudioNoCache("第一期.mp3"));
    }

    [Fact]
    public void AFailureInCheckAudiosSuccessStepIsIgnoredWithoutALog()
    {
        var url = standIn.Put("lumo/Assets/fm/ep2.wav", Media.Wav(500));
        var called = false;

        // The flag is set before the throw, so the wait below can end although the callback fails.
        MiscUtils.CheckAudio(url, "第二期.wav", _ => { called = true; throw new NullReferenceException("回调出错"); });
        Assert.True(app.RunUntil(() => called));
        app.Settle(3);

        // The file is kept even though the callback threw; neither the host's output nor the app's
        // log mentions the exception.
        Assert.NotNull(MiscUtils.CheckAudioNoCache("第二期.wav"));
        Assert.DoesNotContain(app.HostLines, l => l.Contains("回调出错"));
        Assert.DoesNotContain("回调出错", LogUtils.GetLogStr());
    }

    [Fact]
    public void CheckAudioDoesNotTryAFailedDownloadAgain()
    {
        var path = "lumo/Assets/fm/missing.mp3";
        // Url builds the address without publishing anything there, so the request fails.
        var url = standIn.Url(path);
        // There is no callback to wait for, hence Settle; it also lets the first attempt end
        // before the second call, which must not send another request.
        MiscUtils.CheckAudio(url, "missing.mp3", null);
        app.Settle();
        MiscUtils.CheckAudio(url, "missing.mp3", null);
        app.Settle();

        Assert.Equal(1, standIn.Requests(path));
        Assert.Null(MiscUtils.CheckAudioNoCache("missing.mp3"));
    }

    /// <summary>
    /// The names cover a parent step, the bare parent, both kinds of separator and an absolute
    /// path.
    /// </summary>
    [Theory]
    [InlineData("../escape.mp3")]
    [InlineData("..")]
    [InlineData("sub/escape.mp3")]
    [InlineData("sub\\escape.mp3")]
    [InlineData("/tmp/lumo-escape.mp3")]
    public void ACallerNamedFileThatCouldLeaveItsFolderIsRefusedAndNothingIsWritten(string name)
    {
        var wav = standIn.Put("lumo/Assets/n/song.wav", Media.Wav(500));
        var png = standIn.Put("lumo/Assets/n/head.png", Media.Png(4, 4));
        // Taken after publishing and before the first call, so that an added file of any name
        // shows up in the comparison.
        var before = app.Files();

        // Refusing the name does not break the call: the answer is still the remote address, as
        // for a file that is not cached.
        Assert.Equal(wav, MiscUtils.CheckAudio(wav, name, null));
        Assert.Null(MiscUtils.CheckAudioNoCache(name));
        app.Main.StartRoutine(MiscUtils.DownloadAudio(wav, name));
        Sprite? sprite = null;
        // The picture is still downloaded and delivered; what the refused name prevents is the
        // saving. Its callback also serves as the signal that the routines have had time to run.
        app.Main.StartRoutine(MiscUtils.DownloadImage(png, s => sprite = s, name));
        Assert.True(app.RunUntil(() => sprite is not null));
        app.Settle(3);

        Assert.Equal(before, app.Files());
        Assert.False(File.Exists("/tmp/lumo-escape.mp3"));
        Assert.Contains("缓存文件名不合法，已拒绝：" + name, LogUtils.GetLogStr());
    }

    [Fact]
    public void AUiSpriteComesFromTheNetworkOnceAndThenFromItsFolder()
    {
        standIn.Put("lumo/Assets/ui/badge_7.png", Media.Png(6, 5));
        var folder = app.DataDir + "/ui/";
        var got = new List<Sprite?>();

        // The address is the base, the name and the extension of the image type joined together;
        // the saved file takes the same name and extension.
        MiscUtils.GetUISprite(standIn.Url("lumo/Assets/ui/"), folder, "badge_7", got.Add, MiscUtils.ImageType.PNG);
        // The first load has to finish before the second call, or the file would not be there yet
        // to answer it.
        Assert.True(app.RunUntil(() => got.Count == 1));
        MiscUtils.GetUISprite(standIn.Url("lumo/Assets/ui/"), folder, "badge_7", got.Add, MiscUtils.ImageType.PNG);
        Assert.True(app.RunUntil(() => got.Count == 2));

        Assert.All(got, s => Assert.Equal(("badge_7", new Rect(0, 0, 6, 5)), (s!.name, s.rect)));
        Assert.Equal(Media.Png(6, 5), File.ReadAllBytes(folder + "badge_7.png"));
        Assert.Equal(1, standIn.Requests("lumo/Assets/ui/badge_7.png"));

        // Missing on the server: no sprite, nothing saved; a name that leaves the folder: refused at once.
        MiscUtils.GetUISprite(standIn.Url("lumo/Assets/ui/"), folder, "gone", got.Add, MiscUtils.ImageType.JPG);
        Assert.True(app.RunUntil(() => got.Count == 3));
        Assert.Null(got[2]);
        Assert.Contains(app.HostLines, l => l.StartsWith("图片下载失败:") && l.EndsWith(" url:" + standIn.Url("lumo/Assets/ui/gone.jpg")));
        MiscUtils.GetUISprite(standIn.Url("lumo/Assets/ui/"), folder, "../badge_7", got.Add, MiscUtils.ImageType.PNG);
        // The count is already 4 without running a frame: a refused name calls back with null
        // inside the call.
        Assert.Equal(4, got.Count);
        Assert.Null(got[3]);
        Assert.Equal(["badge_7.png"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AnUncachedPictureHandsTheCallersObjectBack()
    {
        var url = standIn.Put("lumo/Assets/s/tag.png", Media.Png(3, 3));
        var got = new List<(Sprite? sprite, object? param)>();
        var marker = new object();
        app.Main.StartRoutine(MiscUtils.DownloadImageWithParam(url, (s, p) => got.Add((s, p)), marker));
        // Nothing is published here, so this callback gets a null sprite but the same marker.
        app.Main.StartRoutine(MiscUtils.DownloadImageWithParam(standIn.Url("lumo/Assets/s/none.png"), (s, p) => got.Add((s, p)), marker));
        Assert.True(app.RunUntil(() => got.Count == 2));

        Assert.All(got, g => Assert.Same(marker, g.param));
        // The two routines run side by side and may finish in either order, so the result is found
        // by its content and not by its index.
        Assert.Single(got, g => g.sprite is { } s && s.rect == new Rect(0, 0, 3, 3));
        Assert.Contains("下载失败：url: " + standIn.Url("lumo/Assets/s/none.png") + ", error: ", LogUtils.GetLogStr());
        Assert.DoesNotContain(app.Files(), f => f.StartsWith("_data/sprite/"));
    }

    [Fact]
    public void NamedDownloadsLandInsideTheirFolders()
    {
        var wav = standIn.Put("lumo/Assets/n/intro.wav", Media.Wav(500));
        var png = standIn.Put("lumo/Assets/n/face.png", Media.Png(5, 3));
        Sprite? sprite = null;
        app.Main.StartRoutine(MiscUtils.DownloadAudio(wav, "介绍.wav"));
        app.Main.StartRoutine(MiscUtils.DownloadImage(png, s => sprite = s, "face_1.png"));
        // DownloadAudio takes no callback, so the wait polls for its file.
        Assert.True(app.RunUntil(() => sprite is not null && MiscUtils.CheckAudioNoCache("介绍.wav") is not null));

        Assert.Equal(Media.Wav(500), File.ReadAllBytes(UrlConfig.AudioFolderPath + "介绍.wav"));
        var saved = new Texture2D(1, 1);
        // The picture is checked by decoding it, the audio byte by byte: for the picture the test
        // fixes the size and not the exact file content.
        Assert.True(saved.LoadImage(File.ReadAllBytes(UrlConfig.SpriteFolderPath + "face_1.png")));
        Assert.Equal((5, 3), (saved.width, saved.height));
        // A leftover .part file would mean that a download was not moved to its final name.
        Assert.DoesNotContain(app.Files(), f => f.EndsWith(".part"));
    }
}
