/*
 * Checks how the meditation and music managers turn their tables into catalogues, sleep-clock
 * options and cached covers. The constructor replaces the packaged tables with small ones holding
 * repeated ids and missing fields; each test then calls Init, which reads them, before it looks
 * anything up. The managers are singletons and log what they reject, so the tests compare both the
 * lists and the scene's log.
 */
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The meditation and music catalogues read from small tables.</summary>
public sealed class AudioCatalogTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor's body, so the scene exists by the time the
    /// tables are written.
    /// </summary>
    private readonly MusicScene s = new();

    public AudioCatalogTests()
    {
        // The repeated id 1 has different values, so the result shows which row won. Id 3 of the
        // next table has no row here.
        MusicScene.Table(JsonNameConfig.HotDownMeditationConfig, """
            [{"Id":1,"Display":"2","Audio":"1","Bg":"3"},{"Id":1,"Display":"9","Audio":"9","Bg":"9"},{"Id":2,"Display":"1","Audio":"1","Bg":"1"}]
            """);
        MusicScene.Table(JsonNameConfig.MeditationConfig, """
            [{"Id":1,"IsPutAway":"1","Type":"sleep","Title":"t1","Des":"d1","DisplayTime":"10","IsVip":"0","Tag":"1"},
             {"Id":2,"Type":"focus","Title":"t2","Des":"d2","DisplayTime":"12","IsVip":"1"},
             {"Id":1,"Type":"other","Title":"dup","Des":"dup","DisplayTime":"1","IsVip":"0"},
             {"Id":3,"IsPutAway":"0","Type":"sleep","Title":"t3","Des":"d3","DisplayTime":"8"}]
            """);
        // With no version rows, music item 5 gets -1 for all its versions.
        MusicScene.Table(JsonNameConfig.HotDownMusicConfig, "[]");
        MusicScene.Table(JsonNameConfig.MusicConfig, """[{"Id":5,"Type":"rain","Title":"m5","Des":"md5","DisplayTime":"3","IsVip":"0"}]""");
        // The empty row and the one with 999 must not appear among the options.
        MusicScene.Table(JsonNameConfig.MusicClockConfig, """[{"Clock":"-10"},{"Clock":"-30"},{},{"Clock":"999"},{"Clock":"-60"}]""");
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Types are listed in the order they first appear. "other" stands only on the rejected repeat
    /// of id 1, so it adds no type.
    /// </summary>
    [Fact]
    public void RowsAreReadInTableOrderARepeatedIdIsReportedAndTheFirstWins()
    {
        var m = MeditationManager.Instance;
        m.Init();
        Assert.Equal(["sleep", "focus"], m.types);
        // Item 3 is listed although its IsPutAway is "0": this lookup does not filter on that
        // flag.
        Assert.Equal([1, 3], m.GetDataForsType("sleep").Select(d => d.id));
        Assert.Equal("t1", m.GetDataForId(1)!.title);
        Assert.Equal(2, m.GetHotDownDataForId(1).display);
        Assert.Contains(s.Screen.Logs, l => l.type == LogType.Error && l.message == "配表:MeditationConfig中已经配置过这个id:1");
        Assert.Contains(s.Screen.Logs, l => l.type == LogType.Error && l.message == "配表:HotDownMeditationConfig中已经配置过这个id:1");

        // Missing flags count as "1"; a missing tag as normal.
        var (first, third) = (m.GetDataForId(1)!, m.GetDataForId(3)!);
        Assert.Equal((true, false, MeditationTagType.UpNew), (first.isPutAway, first.isVip, first.tagType));
        Assert.Equal((false, true, MeditationTagType.Normal), (third.isPutAway, third.isVip, third.tagType));

        m.Init();
        Assert.Equal((3, 2, 2), (m.datas.Count, m.hotDownDatas.Count, m.types.Count));
    }

    [Fact]
    public void UnknownIdsGiveNullWithTheirLogLine()
    {
        MeditationManager.Instance.Init();
        MusicManager.Instance.Init();
        Assert.Null(MeditationManager.Instance.GetDataForId(42));
        Assert.Null(MusicManager.Instance.GetTitleForId(42));
        Assert.Contains(s.Screen.Logs, l => l.message == "未找到冥想id:42的配置");
        Assert.Contains(s.Screen.Logs, l => l.message == "未找到音乐id:42的数据");
    }

    [Fact]
    public void TheClockOptionsStartWithOffAndSkipRowsWithoutALength()
    {
        var m = MusicManager.Instance;
        // A clock chosen earlier is set so the test can see Init clear it. Running Init twice
        // shows that the options do not pile up.
        MusicNode.curClockData = new MusicClockData { time = -30 };
        m.Init();
        m.Init();
        // Lengths are negative minutes: -10 becomes "10分钟". The entry with 0 is not in the table
        // and is put first.
        Assert.Equal([(0, "关闭定时"), (-10, "10分钟"), (-30, "30分钟"), (-60, "60分钟")], m.clockDatas.Select(c => (c.time, c.title)));
        Assert.Same(m.clockDatas, m.GetClockDatas());
        Assert.Null(MusicNode.curClockData);

        // Init reads the table again, and an empty one still leaves the entry that turns the clock
        // off.
        MusicScene.Table(JsonNameConfig.MusicClockConfig, "[]");
        m.Init();
        Assert.Equal([(0, "关闭定时")], m.clockDatas.Select(c => (c.time, c.title)));
    }

    [Fact]
    public void AddressesAreOnTheContentCdnAndAnItemWithoutVersionIsCachedUnderItsAddressAlone()
    {
        var m = MusicManager.Instance;
        m.Init();
        var cover = m.GetDisplayUrlForId(5);
        Assert.EndsWith("lumo/Assets/Music/Display/5.jpg", cover);
        Assert.EndsWith("lumo/Assets/Music/5/bg1.jpg", m.GetBgUrlForId(5));
        Assert.EndsWith("lumo/Assets/Music/5/audio1.mp3", m.GetAudioUrlForId(5));
        Assert.Equal((-1, -1, -1), (m.GetHotDownDataForId(5).display, m.GetHotDownDataForId(5).bg, m.GetHotDownDataForId(5).audio));
        Assert.Contains(s.Screen.Logs, l => l.message == "未找到音乐id:5的热更配置");

        Directory.CreateDirectory(UrlConfig.SpriteFolderPath);
        // The version is -1, so the file name is the hash of the address with no version in it.
        // The odd 3 by 2 size shows that the picture came from this file.
        File.WriteAllBytes(UrlConfig.SpriteFolderPath + MiscUtils.GetMd5Hash(cover), new Texture2D(3, 2).EncodeToPNG());
        Texture2D? got = null;
        m.GetDisplayForId(5, t => got = t);
        Assert.True(s.Host.RunUntilSettled(() => got is not null, 200));
        Assert.Equal((3, 2), (got!.width, got.height));
        Assert.Same(got, m.GetDataForId(5)!.display);

        // Held now: the answer comes before the call returns.
        Texture2D? again = null;
        m.GetDisplayForId(5, t => again = t);
        Assert.Same(got, again);
    }
}
