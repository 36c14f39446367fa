/*
 * Checks how a day's FM playlist is drawn, stored and read back. LumoFMManager.KeyFor builds the
 * storage key from the current user, the local date and the channel at the moment of the call, so
 * a test sets user and clock before it reads or saves. GetChannelDataForId then restores what is
 * stored under that key or draws a new playlist, which reaches Preferences through SaveData. xUnit
 * builds a new instance of the class, and with it a new MusicScene, for each test case and
 * disposes it afterwards.
 */
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>Daily FM playlists from the packaged programme table (channels of 32, 5 and 2 programmes).</summary>
public sealed class LumoFMManagerTests : IDisposable
{
    private readonly MusicScene s = new();

    public LumoFMManagerTests()
    {
        User("u1", vip: false);
        SetLocal(new DateTime(2026, 1, 1, 9, 0, 0));
    }

    public void Dispose() => s.Dispose();

    private static void User(string id, bool vip)
    {
        UserInfoModel.UserId = id;
        UserInfoModel.Instance.data!.isVip = vip;
    }

    /// <summary>
    /// Uses the offset that the host's zone has at that local time, so the clock reads the given
    /// wall time in whatever zone the host runs. The date in the playlist key follows from it.
    /// </summary>
    private void SetLocal(DateTime local)
    {
        var zone = s.Host.Runtime.Clock.LocalZone;
        s.Host.Runtime.Clock.SetNow(new DateTimeOffset(local, zone.GetUtcOffset(local)));
    }

    private static LumoFMManager M => LumoFMManager.Instance;

    /// <summary>
    /// A member's quota is 30 and a non-member's 3, capped by what the channel holds: channel 1
    /// gives 30 or 3, channel 2 gives a member its 5, and channel 3 gives either user its 2. The
    /// unknown channel 99 yields an empty playlist, not null.
    /// </summary>
    [Theory]
    [InlineData(1, true, 30)]
    [InlineData(1, false, 3)]
    [InlineData(2, true, 5)]
    [InlineData(3, false, 2)]
    [InlineData(3, true, 2)]
    [InlineData(99, true, 0)]
    public void ADrawTakesTheQuotaOfDifferentProgrammesOfTheChannelOrAllItHas(int channel, bool vip, int expected)
    {
        User("u1", vip);
        var data = M.GetChannelDataForId(channel);
        Assert.Equal((channel, 0, expected), (data.channelId, data.playIndex, data.datas.Count));
        // An equal count of distinct ids proves that no programme was drawn twice.
        Assert.Equal(expected, data.datas.Select(d => d.id).Distinct().Count());
        Assert.All(data.datas, d => Assert.Equal((channel, 0.0), (d.motifyId, d.curTime)));
        // A new playlist is stored by its first save, not by the read.
        Assert.False(Preferences.HasKey(LumoFMManager.KeyFor(channel)));
        if (expected == 0) Assert.Null(data.GetFMData());
    }

    /// <summary>
    /// Three kinds of damage: JSON cut off in the middle, valid JSON that holds no object, and
    /// valid JSON of the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("{\"channelId\":1,\"playIndex\":2,\"datas\":[{\"id\":")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    public void ADamagedStoredPlaylistIsDroppedAndDrawnAgain(string stored)
    {
        var warnings = new List<string>();
        // Subscribed before the read, because the warning is logged while GetChannelDataForId
        // parses the entry.
        s.Host.Runtime.Log.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        Preferences.SetString(LumoFMManager.KeyFor(1), stored);

        var data = M.GetChannelDataForId(1);

        Assert.Equal((1, 0, 3), (data.channelId, data.playIndex, data.datas.Count));
        // The damaged entry is deleted, and its replacement stays unsaved until SaveData, so the
        // key is absent.
        Assert.False(Preferences.HasKey(LumoFMManager.KeyFor(1)));
        Assert.Contains(warnings, w => w.StartsWith("FM播放列表已损坏", StringComparison.Ordinal));
    }

    [Fact]
    public void DrawsAreNewRecordsSoPlaylistsNeverShareProgress()
    {
        var a = M.GetRandomDatasForChannelIdWithCount(3, 2);
        // Channel 3 has two programmes, so both draws must contain the same two. Were the records
        // shared, this 50 would show up in the second draw or in the channel's table.
        a[0].curTime = 50;
        var b = M.GetRandomDatasForChannelIdWithCount(3, 2);
        Assert.All(b, d => Assert.Equal(0.0, d.curTime));
        Assert.All(M.GetDatasForChannelId(3), d => Assert.Equal(0.0, d.curTime));
        Assert.Equal(new DateTime(2026, 1, 1, 9, 0, 0), a[0].createTime);
    }

    [Fact]
    public void TheSameDayRestoresTheNextDayDrawsAnewAndUsersAndChannelsKeepTheirOwn()
    {
        User("u1", vip: true);
        var first = M.GetChannelDataForId(1);
        // Index 4 needs a fifth programme, which is why the user is a member here: a non-member's
        // playlist would end at index 2.
        first.playIndex = 4;
        first.datas[4].curTime = 123.5;
        M.SaveData(first);
        Assert.Equal("LumoFMChannelData_u1_2026-01-01_Channel1", LumoFMManager.KeyFor(1));

        // Thirteen hours later but still the same date, so the key is unchanged and the saved
        // order, index, second and draw time come back.
        SetLocal(new DateTime(2026, 1, 1, 22, 0, 0));
        var again = M.GetChannelDataForId(1);
        Assert.Equal(first.datas.Select(d => d.id), again.datas.Select(d => d.id));
        Assert.Equal((4, 123.5), (again.playIndex, again.GetFMData()!.curTime));
        Assert.Equal(first.datas[0].createTime, again.datas[0].createTime);

        // Another channel and another user have their own playlists.
        var other = M.GetChannelDataForId(2);
        Assert.Equal((0, 0.0), (other.playIndex, other.datas[0].curTime));
        User("u2", vip: true);
        Assert.False(Preferences.HasKey(LumoFMManager.KeyFor(1)));
        Assert.Equal(0, M.GetChannelDataForId(1).playIndex);

        User("u1", vip: true);
        // One second past midnight is enough to change the key, so u1 gets a new draw without
        // progress.
        SetLocal(new DateTime(2026, 1, 2, 0, 0, 1));
        var next = M.GetChannelDataForId(1);
        Assert.Equal(0, next.playIndex);
        Assert.All(next.datas, d => Assert.Equal(0.0, d.curTime));
    }

    /// <summary>
    /// The quota counts when a playlist is drawn, not when it is restored: the saved three stay for
    /// the day, and the next day's draw takes 30.
    /// </summary>
    [Fact]
    public void ANewMemberKeepsThatDaysThreeProgrammes()
    {
        var day = M.GetChannelDataForId(1);
        M.SaveData(day);
        User("u1", vip: true);
        Assert.Equal(3, M.GetChannelDataForId(1).datas.Count);
        SetLocal(new DateTime(2026, 1, 2, 8, 0, 0));
        Assert.Equal(30, M.GetChannelDataForId(1).datas.Count);
    }

    [Fact]
    public void APlaylistReadBeforeMidnightAndSavedAfterBelongsToTheNewDay()
    {
        SetLocal(new DateTime(2026, 1, 1, 23, 59, 59));
        var data = M.GetChannelDataForId(2);
        data.datas[0].curTime = 7;
        SetLocal(new DateTime(2026, 1, 2, 0, 0, 1));
        // SaveData works out the key now, after midnight, so the playlist lands under 2 January.
        // Nothing was saved before midnight, so 1 January has no entry.
        M.SaveData(data);
        Assert.True(Preferences.HasKey("LumoFMChannelData_u1_2026-01-02_Channel2"));
        Assert.False(Preferences.HasKey("LumoFMChannelData_u1_2026-01-01_Channel2"));
        Assert.Equal(7.0, M.GetChannelDataForId(2).datas[0].curTime);
    }

    [Fact]
    public void TheStoredFormNamesEveryFieldAndKeepsTheDrawTimeCultureFree()
    {
        var data = M.GetChannelDataForId(3);
        M.SaveData(data);
        var json = Preferences.GetString(LumoFMManager.KeyFor(3));
        // Checks just the beginning of id, title and anchor, since either of the channel's two
        // programmes can be drawn first.
        Assert.StartsWith("{\"channelId\":3,\"playIndex\":0,\"datas\":[{\"id\":300", json, StringComparison.Ordinal);
        Assert.Contains("\"createTime\":\"01/01/2026 09:00:00\"", json, StringComparison.Ordinal);
        foreach (var member in new[] { "\"motifyId\":3", "\"title\":\"4503", "\"anchor\":\"4509", "\"curTime\":0" })
            Assert.Contains(member, json, StringComparison.Ordinal);
    }

    [Fact]
    public void ARepeatedIdKeepsTheFirstProgrammeAndSaysSo()
    {
        Assert.False(M.AddProgramme(new LumoFMData { id = 1001, motifyId = 3, title = "dup" }));
        Assert.Equal(1, M.fmDatas[1001].motifyId);
        Assert.True(s.Screen.Logged(Lumo.Host.LogType.Error, "配表:LumoFMConfig中已经配置过这个id:1001"));
        // The refused record named channel 3, so an unchanged count of 2 shows that it did not
        // slip into that channel's list either.
        Assert.Equal(2, M.GetDatasForChannelId(3).Count);
    }

    [Fact]
    public void TheTableIsReadInOrderWithItsText()
    {
        Assert.Equal(39, M.fmDatas.Count);
        Assert.Equal(Enumerable.Range(1001, 32), M.GetDatasForChannelId(1).Select(d => d.id));
        // A title holds a text id, which MultilingualManager turns into the words to show.
        Assert.Equal("4501001", M.fmDatas[1001].title);
        Assert.Equal("晨间冥想", Lumo.App.Core.MultilingualManager.GetTextDescribeFromId(M.fmDatas[1001].title));
    }
}
