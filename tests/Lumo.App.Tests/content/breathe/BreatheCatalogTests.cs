/*
 * Feeds small JSON tables to the breathing manager and checks the records, error logs, cached
 * pictures and page openings that come out. The constructor writes the tables before M.Init,
 * because Init turns them into records; a test that needs other rows writes its table again and
 * calls Init once more. Openings and picture loads finish over later frames, so tests step the
 * scene before looking at the result.
 */
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Resources;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>The breathing catalogue read from small tables, and how it opens an exercise.</summary>
public sealed class BreatheCatalogTests : IDisposable
{
    private readonly MusicScene s = new();
    private SingleBreatheManager M => SingleBreatheManager.Instance;

    public BreatheCatalogTests()
    {
        UserInfoModel.UserId = "u1";
        // Id 1 comes twice with different values, which shows which row is kept: display must come
        // out as 3, not 9.
        MusicScene.Table(JsonNameConfig.HotDownBreatheConfig, """[{"Id":1,"Display":"3","Bg":"4"},{"Id":1,"Display":"9","Bg":"9"}]""");
        // Row 2 leaves out IsVip, Tag and Beat to bring out the defaults, and the third row
        // repeats id 1 to provoke the duplicate error.
        MusicScene.Table(JsonNameConfig.BreatheConfig, """
            [{"Id":1,"IsPutAway":"1","Title":"t1","Des":"d1","IsVip":"0","Tag":"1","Beat":"1_7.5"},
             {"Id":2,"Title":"t2","Des":"d2"},
             {"Id":1,"Title":"dup","Des":"dup","IsVip":"0"}]
            """);
        MusicScene.Table(JsonNameConfig.BreatheBgmConfig, """[{"Id":7,"Title":"b7","IsVip":"0"},{"Title":"noid"},{"Id":8,"Title":"b8"}]""");
        // Clock values are negative minutes. The empty middle row adds no option of its own.
        MusicScene.Table(JsonNameConfig.BreatheClockConfig, """[{"Clock":"-15"},{},{"Clock":"-60"}]""");
        M.Init();
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Matches the whole message and only error entries. Errors logged by the Init in the
    /// constructor count too.
    /// </summary>
    private bool Logged(string message) => s.Screen.Logs.Any(l => l.type == LogType.Error && l.message == message);

    [Fact]
    public void OneTableGivesExercisesOptionsAndTheirDefaults()
    {
        Assert.Equal([1, 2], M.GetDatas().Keys);
        var (first, second) = (M.GetDataForId(1)!, M.GetDataForId(2)!);
        Assert.Equal(("t1", false, BreatheTagType.UpNew, "1_7.5"), (first.title, first.isVip, first.tagType, first.beat));
        // Without Beat the default pattern, without IsVip members only.
        Assert.Equal((true, true, BreatheTagType.Normal, "1_4,2_7,3_8"), (second.isPutAway, second.isVip, second.tagType, second.beat));
        Assert.True(Logged("配表:BreatheConfig中已经配置过这个id:1"));
        Assert.True(Logged("配表:HotDownBreatheConfig中已经配置过这个id:1"));
        Assert.Equal(3, M.GetHotDownDataForId(1).display);

        // The row without an Id collides with the off option.
        Assert.Equal([-1, 7, 8], M.GetBgmDatas().Keys);
        Assert.Equal("关闭音乐", M.GetBgmDatas()[-1].title);
        Assert.True(Logged("配表:BreatheBgmConfig中已经配置过这个id:-1"));
        // The label is the number of minutes without the sign, so -15 reads 15分钟; 0 is the off
        // option and leads the list.
        Assert.Equal([(0, "关闭定时"), (-15, "15分钟"), (-60, "60分钟")], M.GetClockDatas().Select(c => (c.time, c.title)));

        // A second Init has to replace the records: a clock list that was appended to would hold 6
        // entries instead of 3.
        M.Init();
        Assert.Equal((2, 3, 3), (M.GetDatas().Count, M.GetBgmDatas().Count, M.GetClockDatas().Count));
    }

    /// <summary>
    /// Phases 1 to 3 are inhale, hold and exhale; 0 and 4, just outside that range, give an empty
    /// name.
    /// </summary>
    [Theory]
    [InlineData(1, "吸气")]
    [InlineData(2, "屏气")]
    [InlineData(3, "呼气")]
    [InlineData(4, "")]
    [InlineData(0, "")]
    public void PhaseNames(int state, string name) => Assert.Equal(name, SingleBreatheManager.GetStateLanguage(state));

    [Fact]
    public void UnknownIdsAreLoggedAndOpenNothing()
    {
        M.OpenBreathe(99, null);
        // Gives a page time to appear, so that finding none means something.
        s.Screen.StepSeconds(0.5);
        Assert.True(Logged("未找到呼吸id:99的配置"));
        Assert.Null(s.Node<BreatheNode>());
        Assert.Null(M.GetTitleForId(99));
        Assert.True(Logged("未找到呼吸id:99的数据"));
        Assert.Null(M.GetBgmTitleForId(99));
        Assert.True(Logged("未找到背景音乐id:99的数据"));
        // An unknown id yields a fallback record with that id and -1 for both versions, and the
        // fallback is not stored in the dictionary.
        var h = M.GetHotDownDataForId(99);
        Assert.Equal((99, -1, -1), (h.id, h.display, h.bg));
        Assert.True(Logged("未找到呼吸id:99的热更配置"));
        Assert.False(M.hotDownDatas.ContainsKey(99));
        Sprite? got = null;
        // Null is both the starting value and the expected picture, so a separate flag proves that
        // the callback ran.
        var called = false;
        M.GetDisplayForId(99, p => (called, got) = (true, p));
        Assert.True(called);
        Assert.Null(got);
    }

    /// <summary>
    /// Id 1 has a version row with display 3, so its cache name is the MD5 of the address plus
    /// "_3". Id 2 has no row, gets -1, and the bare address is hashed.
    /// </summary>
    [Theory]
    [InlineData(1, 3, true)]
    [InlineData(2, -1, false)]
    public void PicturesComeFromTheCacheUnderTheirVersionAndStayOnTheRecord(int id, int version, bool versioned)
    {
        MusicScene.Table(JsonNameConfig.BreatheConfig, """[{"Id":1,"Title":"t","Des":"d","IsVip":"0"},{"Id":2,"Title":"t","Des":"d","IsVip":"0"}]""");
        M.Init();
        var url = SingleBreatheManager.GetDisplayUrlForId(id);
        Assert.EndsWith("lumo/Assets/Breathe/Display/" + id + ".jpg", url);
        Assert.DoesNotContain("//lumo", url);
        var file = MiscUtils.GetMd5Hash(versioned ? url + "_" + version : url)!;
        Assert.Equal(file, MiscUtils.CacheFileName(url, version));
        Directory.CreateDirectory(UrlConfig.SpriteFolderPath);
        // The picture is put in the cache folder before the request, under the name the manager
        // will look for.
        File.WriteAllBytes(UrlConfig.SpriteFolderPath + file, MusicScene.Picture(id, 20, 20));
        Sprite? got = null;
        M.GetDisplayForId(id, p => got = p);
        Assert.True(s.Until(() => got is not null));
        Assert.Same(got, M.GetDataForId(id)!.display);
        Sprite? again = null;
        // No frame is stepped after this call, so the picture kept on the record must be handed
        // over at once.
        M.GetDisplayForId(id, p => again = p);
        Assert.Same(got, again);
    }

    [Fact]
    public void AFailedPictureLeavesTheRecordEmptyForTheNextTry()
    {
        // A failure also delivers null, so the calls are counted to know when the load has ended.
        var calls = 0;
        Sprite? got = null;
        M.GetBgForId(1, p => { calls++; got = p; });
        Assert.True(s.Until(() => calls == 1, 600));
        Assert.Null(got);
        Assert.Null(M.GetDataForId(1)!.bg);
    }

    [Fact]
    public void ANonMemberOnAMembersOnlyExerciseGetsTheMemberCentreAndNoChoiceChanges()
    {
        // The free exercise goes first to set a track, clock and exercise that the refused opening
        // could disturb.
        M.OpenBreathe(1, null);
        s.Screen.StepSeconds(0.5);
        var (bgm, clock) = (M.curBgmData, M.curClockData);
        M.OpenBreathe(2, null);
        s.Screen.StepSeconds(0.5);
        Assert.NotNull(s.Node<MemberCenterNode>());
        Assert.Same(bgm, M.curBgmData);
        Assert.Same(clock, M.curClockData);
        Assert.Equal(1, M.curBreatheData!.breatheId);
    }

    /// <summary>
    /// Only 0, -15 and -60 are configured, so a record with -30 falls back to 0, as does having no
    /// record.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(-15, -15)]
    [InlineData(-30, 0)]
    public void OpeningMakesTheFirstTrackCurrentAndTakesTheClockFromTheRecord(int? timeIndex, int expected)
    {
        var record = timeIndex is { } t ? new MusicHoverData { musicType = MusicType.Breathe, channelIndex = 1, timeIndex = t } : null;
        // Starting from the off option shows that opening itself switches to track 7.
        M.curBgmData = M.GetBgmDatas()[-1];
        M.OpenBreathe(1, record);
        s.Screen.StepSeconds(0.5);
        Assert.Equal(7, M.curBgmData!.id);
        Assert.Equal(expected, M.curClockData!.time);
        Assert.Equal(1, M.curBreatheData!.breatheId);
        Assert.NotNull(s.Node<BreatheNode>());
    }

    [Fact]
    public void WithoutAConfiguredTrackTheMusicStartsOff()
    {
        // With an empty table only the built-in off option, id -1, is left to become current.
        MusicScene.Table(JsonNameConfig.BreatheBgmConfig, "[]");
        M.Init();
        M.OpenBreathe(1, null);
        s.Screen.StepSeconds(0.5);
        Assert.Equal(-1, M.curBgmData!.id);
        Assert.NotNull(s.Node<BreatheNode>());
    }
}
