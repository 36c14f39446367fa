/*
 * Checks what the conversation and recommendation rows show and how a guardian's daily greetings
 * are counted. The first tests call the text and budget functions directly with tables of cases;
 * the later ones build recommendation rows through Row and press their greeting button. The budget
 * lives in Preferences under two keys per guardian: NumKey holds the day and the number left, as
 * in 2026-11-01_3, and UsersKey holds the greeted ids joined by commas. The row tests set those
 * values first and read them back afterwards.
 */
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The conversation rows, the recommendation rows and the guardian's daily greeting budget.</summary>
public sealed class ConversationRowsTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ConversationRowsTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>
    /// Audio and image messages show their kind whatever the content is, and a deleted message
    /// shows nothing. Text is cut at 20 units, where an ideograph takes two and a Latin letter one,
    /// so the alphabet keeps its letters up to t and gains an ellipsis.
    /// </summary>
    public static TheoryData<NIMMessageType, NIMMsgLogStatus, string, string> Previews => new()
    {
        { NIMMessageType.Audio, NIMMsgLogStatus.Read, "http://x/voice.aac", GrdSessionItem.AudioPreview },
        { NIMMessageType.Image, NIMMsgLogStatus.Read, "今天的照片，看看这张吧", GrdSessionItem.ImagePreview },
        { NIMMessageType.Image, NIMMsgLogStatus.Read, "", GrdSessionItem.ImagePreview },
        { NIMMessageType.Text, NIMMsgLogStatus.Deleted, "已删除的话", "" },
        { NIMMessageType.Text, NIMMsgLogStatus.Read, "你好呀", "你好呀" },
        // Ten ideographs fill the 20 units; the eleventh is cut.
        { NIMMessageType.Text, NIMMsgLogStatus.Read, "一二三四五六七八九十", "一二三四五六七八九十" },
        { NIMMessageType.Text, NIMMsgLogStatus.Read, "一二三四五六七八九十百", "一二三四五六七八九十…" },
        { NIMMessageType.Text, NIMMsgLogStatus.Read, "abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst…" },
    };

    [Theory]
    [MemberData(nameof(Previews))]
    public void ThePreviewShowsTheKindOrTheShortenedText(NIMMessageType type, NIMMsgLogStatus status, string content, string expected)
    {
        using var host = new HeadlessHost(new HostOptions { InMemoryPreferences = true });
        Assert.Equal(expected, GrdSessionItem.Description(new SessionData { MsgType = type, Status = status, MessageCont = content }));
    }

    /// <summary>
    /// The separator belongs only between two filled parts; with either one empty the other stands
    /// alone, and with both empty the line is empty.
    /// </summary>
    [Theory]
    [InlineData("22岁", "倾听", "22岁  |  倾听")]
    [InlineData("", "倾听", "倾听")]
    [InlineData("22岁", "", "22岁")]
    [InlineData("", "", "")]
    public void TheIntroLineJoinsAgeAndTag(string age, string tag, string expected) =>
        Assert.Equal(expected, RecommendItem.IntroLine(age, tag));

    /// <summary>
    /// Ids match as whole entries between commas. 123 and 234 are both contained in the text 1234,
    /// and 5 in 55, yet none of them counts as greeted.
    /// </summary>
    [Theory]
    [InlineData("1234", 123, false)]
    [InlineData("1234", 234, false)]
    [InlineData("1234", 1234, true)]
    [InlineData("55,1234", 1234, true)]
    [InlineData("55,1234", 5, false)]
    [InlineData("", 1, false)]
    public void GreetedIdsCompareWhole(string stored, long user, bool greeted) =>
        Assert.Equal(greeted, GreetBudget.IsGreeted(stored, user));

    /// <summary>
    /// A stored budget counts only if its day is today and its number is a valid one, zero
    /// included. No value, another day, unreadable text or a negative number all give the full 10.
    /// </summary>
    [Theory]
    // A budget of 11 January is not the budget of 1 November.
    [InlineData("2026-01-11_3", "2026-11-01", 10)]
    [InlineData("2026-11-01_3", "2026-11-01", 3)]
    [InlineData("2026-11-01_0", "2026-11-01", 0)]
    [InlineData(null, "2026-11-01", 10)]
    [InlineData("garbage", "2026-11-01", 10)]
    [InlineData("2026-11-01_x", "2026-11-01", 10)]
    [InlineData("2026-11-01_-4", "2026-11-01", 10)]
    public void TheBudgetLeftFollowsTheStoredDay(string? stored, string today, int left)
    {
        using var host = new HeadlessHost(new HostOptions { InMemoryPreferences = true });
        // In the null case the key stays unset, which stands for a guardian who has never greeted.
        if (stored is not null) Preferences.SetString(GreetBudget.NumKey(7), stored);
        // Read before the reset below, so the answer comes from the raw stored text.
        Assert.Equal(left, GreetBudget.LeftToday(7, today));
        GreetBudget.ResetIfNewDay(7, today);
        var after = Preferences.GetString(GreetBudget.NumKey(7));
        // The reset looks at the day only: 2026-11-01_x stays as stored, although LeftToday reads
        // it as 10. Anything without today's prefix is replaced by today and _10.
        if (stored is not null && stored.StartsWith(today + "_", StringComparison.Ordinal)) Assert.Equal(stored, after);
        else Assert.Equal(today + "_10", after);
    }

    /// <summary>
    /// Day texts are compared to tell one day from another, so two dates must never share one.
    /// Without padding and separators both dates here would read 2026111.
    /// </summary>
    [Fact]
    public void TheDayTextIsTheDateWithPaddedMonthAndDay()
    {
        Assert.Equal("2026-11-01", GreetBudget.DayText(new DateTime(2026, 11, 1)));
        Assert.NotEqual(GreetBudget.DayText(new DateTime(2026, 11, 1)), GreetBudget.DayText(new DateTime(2026, 1, 11)));
    }

    /// <summary>
    /// Clones the tab's row template into the list's content, as a child of a freshly loaded tab.
    /// The data must be set before Show, which fills the widgets from it.
    /// </summary>
    private static RecommendItem Row(HubScene s, RecommendedUser user)
    {
        var tab = CompanionTab.Load(s);
        var row = HostObject.Instantiate(tab.recommendItem!, tab.recommendItemConent);
        row.data = user;
        row.Show();
        return row;
    }

    /// <summary>
    /// The first greeting takes the number from 1 to 0 and adds the peer's id to the list. The
    /// second row finds nothing left: it shows the limit tip, stores nothing and keeps its button.
    /// </summary>
    [Fact]
    public void WithOneGreetingLeftAGreetSpendsItAndTheNextTapOnlyTips()
    {
        using var s = new HubScene(standIn, guardian: true);
        using var peerA = new HubPeer(standIn);
        using var peerB = new HubPeer(standIn);
        UserInfoModel.GuardianInfo.SayHi = "你好，我是守护者";
        // Taken from the server time manager and not from the local clock, so the stored day is
        // the one the app considers today.
        var today = GreetBudget.DayText(ServerTimeManager.Instance.Today);
        Preferences.SetString(GreetBudget.NumKey(s.UserId), today + "_1");
        // An id is already stored, so the check below shows that a greeting adds to the list and
        // does not replace it.
        Preferences.SetString(GreetBudget.UsersKey(s.UserId), "1234");
        var a = Row(s, new RecommendedUser { UserId = peerA.UserId, AccId = peerA.Account, NickName = "甲", RecommendReason = "新用户" });
        Assert.True(a.btnHello!.activeSelf);

        a.OnBtnHello();
        Assert.Equal(today + "_0", Preferences.GetString(GreetBudget.NumKey(s.UserId)));
        Assert.Equal("1234," + peerA.UserId, Preferences.GetString(GreetBudget.UsersKey(s.UserId)));
        // The mark follows a second later.
        Assert.True(a.btnHello.activeSelf);
        // Just over the one-second delay, after which the button gives way to the greeted mark.
        s.StepSeconds(1.2);
        Assert.Equal((false, true), (a.btnHello.activeSelf, a.imgHelloed!.activeSelf));
        Assert.Contains(peerA.WaitReceived(1), m => m is NIMTextMessage t && t.TextContent == "你好，我是守护者");

        var b = Row(s, new RecommendedUser { UserId = peerB.UserId, AccId = peerB.Account, NickName = "乙", RecommendReason = "新用户" });
        b.OnBtnHello();
        Assert.Equal(RecommendItem.LimitTip, TipManager.Instance.curTip!.describeTxt!.text);
        Assert.Equal("1234," + peerA.UserId, Preferences.GetString(GreetBudget.UsersKey(s.UserId)));
        // Waits as long as the first row needed for its mark, so a mark that was merely late would
        // be noticed.
        s.StepSeconds(1.2);
        Assert.True(b.btnHello!.activeSelf);
    }

    /// <summary>
    /// An empty greeting text must cost neither budget nor an entry in the list. Two greetings
    /// straight after each other must both be kept, so the second may not write over the first
    /// one's id.
    /// </summary>
    [Fact]
    public void TwoGreetsKeepBothIdsAndAnEmptyGreetingSpendsNothing()
    {
        using var s = new HubScene(standIn, guardian: true);
        var today = GreetBudget.DayText(ServerTimeManager.Instance.Today);
        Preferences.SetString(GreetBudget.NumKey(s.UserId), today + "_10");
        UserInfoModel.GuardianInfo.SayHi = "";
        var silent = Row(s, new RecommendedUser { UserId = 501, AccId = "acc501", NickName = "丙" });
        silent.OnBtnHello();
        Assert.Equal((today + "_10", ""), (Preferences.GetString(GreetBudget.NumKey(s.UserId)), Preferences.GetString(GreetBudget.UsersKey(s.UserId))));

        UserInfoModel.GuardianInfo.SayHi = "嗨";
        Row(s, new RecommendedUser { UserId = 601, AccId = "acc601", NickName = "丁" }).OnBtnHello();
        Row(s, new RecommendedUser { UserId = 602, AccId = "acc602", NickName = "戊" }).OnBtnHello();
        Assert.Equal("601,602", Preferences.GetString(GreetBudget.UsersKey(s.UserId)));
        // Ten less the two real greetings; the silent attempt has not been counted.
        Assert.Equal(today + "_8", Preferences.GetString(GreetBudget.NumKey(s.UserId)));
        // A row filled afterwards shows both as greeted, and a user whose digits are a part of them as not.
        Assert.False(Row(s, new RecommendedUser { UserId = 601 }).btnHello!.activeSelf);
        Assert.True(Row(s, new RecommendedUser { UserId = 60 }).btnHello!.activeSelf);
    }

    /// <summary>
    /// Male and female each show one icon, and Default hides both, so neither may be treated as the
    /// fallback. The row's texts are checked along the way, with age and tag joined as in the intro
    /// line test.
    /// </summary>
    [Theory]
    [InlineData(Sex.Male, true, false)]
    [InlineData(Sex.Female, false, true)]
    [InlineData(Sex.Default, false, false)]
    public void TheSexIconsFollowTheUser(Sex sex, bool boy, bool girl)
    {
        using var s = new HubScene(standIn, guardian: true);
        var row = Row(s, new RecommendedUser { UserId = 9, NickName = "己", Sex = sex, Age = "22岁", Tag = "倾听", RecommendReason = "新用户" });
        Assert.Equal((boy, girl), (row.imgboy!.activeSelf, row.imggirl!.activeSelf));
        Assert.Equal(("己", "22岁  |  倾听", "新用户"), (row.texName!.text, row.texIntro!.text, row.texReason!.text));
    }
}
