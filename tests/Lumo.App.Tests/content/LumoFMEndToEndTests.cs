using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.Host;
using Lumo.Platform.Desktop;
using System.Net;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Content;

/// <summary>
/// The FM radio end to end: the page, the desktop music service fetching each programme from the stand-in's
/// CDN with the user's token and decoding it into a pull sink the test listens to, and the CDN's daily quota.
/// </summary>
[Collection(ServiceListening.Collection)]
public sealed class LumoFMEndToEndTests : IClassFixture<Lumo.App.Tests.Net.GateStandIn>, IDisposable
{
    /// <summary>
    /// Static, so the number goes on across test instances: each test gets a user with none of the
    /// daily quota used. The first is 9,000,001.
    /// </summary>
    private static long lastUser = 9_000_000;
    private readonly Lumo.App.Tests.Net.GateStandIn standIn;
    private readonly MusicScene s = new();
    private readonly DesktopPlugin plugin;
    private readonly PullSink sink = new();
    private readonly long user;
    private readonly string token;

    public LumoFMEndToEndTests(Lumo.App.Tests.Net.GateStandIn standIn)
    {
        this.standIn = standIn;
        // Comes before the session is created, so the reset cannot wipe it.
        standIn.Reset();
        AppSettings.Set(NetWorkConfigUtils.CdnSetting, standIn.Server.BaseUrl);
        user = Interlocked.Increment(ref lastUser);
        token = standIn.Server.State.Accounts.CreateSession(user);
        Preferences.SetString(LoginManager.LoginDataKey, "{\"token\":\"" + token + "\"}");
        UserInfoModel.UserId = user.ToString(CultureInfo.InvariantCulture);
        // The key contains the user id, so this must follow the assignment of UserId.
        Preferences.SetInt(LumoFMGuide.KeyPrefix + UserInfoModel.UserId, 1);
        plugin = new DesktopPlugin(s.Host.Runtime);
        plugin.UseMusic(sink, TimeProvider.System, new Random(3));
        PlatformBridges.Plugin = plugin;
    }

    public void Dispose()
    {
        // The music service runs on the scene's host runtime, so it is stopped before the scene
        // goes.
        plugin.Music.Dispose();
        s.Dispose();
    }

    /// <summary>
    /// The app's flag only changes what the app believes; the CDN goes by the end date kept on the
    /// server, here 30 days ahead. Setting one without the other makes the two disagree.
    /// </summary>
    private void Member()
    {
        UserInfoModel.Instance.data!.isVip = true;
        standIn.Server.State.Commerce.SetVipEnd(user, DateTimeOffset.UtcNow.AddDays(30).ToUnixTimeMilliseconds());
    }

    /// <summary>Each seeded programme sounds its own pitch: 300 Hz for the first of the table, 25 Hz higher for each next.</summary>
    private static double Pitch(LumoFMData d) => 300 + 25 * LumoFMManager.Instance.fmDatas.Keys.ToList().IndexOf(d.id);

    private float[] Listen(int ms) => ServiceListening.Listen(sink, s.Host, ms);

    private bool WaitFor(Func<bool> condition) => ServiceListening.WaitFor(s.Host, condition);

    private static double Strength(float[] x, int rate, double hz) => ServiceListening.Strength(x, rate, hz);

    [Fact]
    public void AMemberHearsTheProgrammesToneThenTheNextOnes()
    {
        Member();
        LumoFMNode.OpenNode(-1, -1);
        s.Screen.StepSeconds(0.6);
        var node = s.Node<LumoFMNode>()!;
        var c = node.curItem!.data!;
        Assert.Equal((2, 5), (c.channelId, c.datas.Count));

        var first = Listen(600);
        Assert.True(WaitFor(() => node.timer!.TotalTime > 0));
        // The expected pitch follows the programme's place in the whole table, not in its channel:
        // the eleventh entry sounds at 300 + 25 × 10 = 550 Hz.
        Assert.True(Strength(first, sink.Rate, Pitch(c.datas[0])) > 0.5, "first programme");
        // Listening is what draws audio from the sink, so this carries playback past the end of
        // the first programme.
        Listen(1600);
        Assert.True(WaitFor(() => c.playIndex == 1));
        Assert.True(Strength(Listen(500), sink.Rate, Pitch(c.datas[1])) > 0.5, "second programme");
    }

    [Fact]
    public void TheCdnKeepsTheDailyQuotaOfDistinctProgrammes()
    {
        var programmes = LumoFMManager.Instance.GetDatasForChannelId(1);
        using var http = new HttpClient();
        HttpStatusCode Get(LumoFMData d)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, standIn.Server.Url("lumo/Assets/LumoFM/1/" + d.title + ".mp3"));
            request.Headers.Add(MiscUtils.ContentTokenHeader, token);
            using var response = http.Send(request);
            return response.StatusCode;
        }
        // Three different programmes use up a non-member's day and the fourth is refused. Asking
        // for the first again still works, so the count is of distinct programmes, not requests.
        Assert.All(programmes.Take(3), d => Assert.Equal(HttpStatusCode.OK, Get(d)));
        Assert.Equal(HttpStatusCode.Forbidden, Get(programmes[3]));
        // One already served that day stays open.
        Assert.Equal(HttpStatusCode.OK, Get(programmes[0]));

        standIn.Server.State.Commerce.SetVipEnd(user, DateTimeOffset.UtcNow.AddDays(30).ToUnixTimeMilliseconds());
        // The three already served still count after the upgrade: 3 + 27 = 30 reaches a member's
        // limit, and the programme at index 30, the thirty-first, is refused.
        Assert.All(programmes.Skip(3).Take(27), d => Assert.Equal(HttpStatusCode.OK, Get(d)));
        Assert.Equal(HttpStatusCode.Forbidden, Get(programmes[30]));

        // Without a session nothing is served.
        using var anonymous = http.Send(new HttpRequestMessage(HttpMethod.Get, standIn.Server.Url("lumo/Assets/LumoFM/2/" + LumoFMManager.Instance.GetDatasForChannelId(2)[0].title + ".mp3")));
        Assert.Equal(HttpStatusCode.Forbidden, anonymous.StatusCode);
    }

    /// <summary>
    /// A non-member's channel over a day: at 23:00 of the server's day, half an hour after the server's
    /// midnight, and half an hour after the phone's own midnight. The playlist turns with the server's
    /// day only, and every programme of it is served.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    public void TheDaysPlaylistTurnsWithTheServersDayInAnyZoneAndIsAlwaysServed(int zoneHours)
    {
        MiscUtils.channel = "Test";
        AppSettings.Set(NetWorkConfigUtils.InnerTestGateSetting, standIn.Base);
        AppSettings.Set(NetWorkConfigUtils.InnerTestStatusSetting, standIn.Base);
        var zone = TimeSpan.FromHours(zoneHours);
        s.Host.Runtime.Clock.SetZone(HostClock.FixedZone(zone));
        // 23:00 at UTC+8 is 15:00 UTC, which is 10:00 at UTC-5. The phone's next midnight there is
        // 13:00 of the server's following day, and 08:00 for a phone at UTC.
        var serverEvening = new DateTimeOffset(2026, 3, 10, 23, 0, 0, TimeSpan.FromHours(8));
        var phoneMidnight = new DateTimeOffset(serverEvening.ToOffset(zone).Date.AddDays(1), zone);
        var now = serverEvening;
        standIn.Server.Clock = () => now;
        using var http = new HttpClient();
        try
        {
            List<string> Playlist(DateTimeOffset at)
            {
                // The server's and the phone's clocks move to the same instant, and the app asks
                // for the server time again before the playlist is built, so the list is not based
                // on the previous step's time.
                now = at;
                s.Host.Runtime.Clock.SetNow(at);
                var answered = false;
                ServerTimeManager.Instance.RequestServerTime(() => answered = true);
                Assert.True(WaitFor(() => answered));
                var data = LumoFMManager.Instance.GetChannelDataForId(1);
                LumoFMManager.Instance.SaveData(data);
                foreach (var d in data.datas)
                {
                    // Each programme is fetched with the user's own token, so a list that outgrew
                    // or changed within the day's quota would fail here with its title.
                    using var request = new HttpRequestMessage(HttpMethod.Get, LumoFMManager.AudioUrl(d));
                    request.Headers.Add(MiscUtils.ContentTokenHeader, token);
                    using var response = http.Send(request);
                    Assert.True(response.StatusCode == HttpStatusCode.OK, d.title + " at " + at.ToString("u", CultureInfo.InvariantCulture));
                }
                return data.datas.Select(d => d.title).ToList();
            }

            var evening = Playlist(serverEvening);
            Assert.Equal((LumoFMManager.NormalCount, true), (evening.Count, LumoFMManager.KeyFor(1).Contains("_2026-03-10_", StringComparison.Ordinal)));
            // An hour and a half after 23:00 is 00:30 for the server, while a phone at UTC-5 still
            // shows 11:30 of the day before.
            var nextDay = Playlist(serverEvening.AddHours(1.5));
            Assert.Contains("_2026-03-11_", LumoFMManager.KeyFor(1), StringComparison.Ordinal);
            // The phone's date has now turned too, but the server's has not changed since the last
            // step, so the titles must be the same and in the same order.
            Assert.Equal(nextDay, Playlist(phoneMidnight.AddMinutes(30)));
            Assert.Contains("_2026-03-11_", LumoFMManager.KeyFor(1), StringComparison.Ordinal);
        }
        finally { standIn.Server.Clock = () => DateTimeOffset.UtcNow; }
    }

    [Fact]
    public void AMembersOnlyArticleBodyGoesToMembersOnly()
    {
        ArticleManager.Instance.Init();
        string? body = null;
        ArticleManager.Instance.GetArticleContentForId(503, t => body = t);
        // Frames pass so that a body, if one were served, would have time to arrive; only then
        // does null mean it was withheld.
        s.Until(() => false, 120);
        Assert.Null(body);

        Member();
        // The same article is asked for again, so the earlier refusal must not have been kept as
        // its answer.
        ArticleManager.Instance.GetArticleContentForId(503, t => body = t);
        Assert.True(WaitFor(() => body is not null));
        Assert.StartsWith("窗台上的猫", body, StringComparison.Ordinal);
    }
}
