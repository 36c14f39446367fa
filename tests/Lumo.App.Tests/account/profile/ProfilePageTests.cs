/*
 * Covers the profile page from its option sheets to the save on leaving, compares its screens with
 * stored pictures, and checks the birth-date picker above it. The server tests log in, open the
 * page, edit through its controls or handlers and call Close, which sends a save only when
 * something has changed and keeps the page open if that save is refused. The picture and
 * birth-picker tests need no server: they set a fixed user in the static model first and then open
 * the nodes, the page before the picker.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Lumo.StandIn;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Account;

/// <summary>The profile page against the stand-in: the option sheets, leaving and saving, the back key.</summary>
public sealed class ProfilePageTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public ProfilePageTests(GateStandIn standIn) => this.standIn = standIn;

    private static PersionalDataNode Open(LoginScene s)
    {
        var node = NodeManager.OpenNode<PersionalDataNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        s.Screen.StepSeconds(0.6);
        return node;
    }

    /// <summary>
    /// Pumps until the page's node has been removed and returns false if that doesn't happen in
    /// time, so callers have to assert the result.
    /// </summary>
    private static bool Gone(LoginScene s) => s.Pump(() => NodeManager.GetNode<PersionalDataNode>() is null);

    /// <summary>
    /// Makes a choice through the sheet's real controls: open, turn the pager, confirm. On the way
    /// it checks that _curPersonalData names the sheet while it is open and returns to None when
    /// the sheet closes.
    /// </summary>
    private static void Pick(LoginScene s, PersionalDataNode page, PersionalDataNode.CurPersonalData which, int item)
    {
        var picker = page.PickerOf(which)!;
        s.Screen.Click(picker.OpenControl!);
        s.Screen.StepSeconds(0.6);
        Assert.Equal(which, page._curPersonalData);
        picker.Pager!.MoveToItemID(item);
        // Gives the pager time to reach the item before the confirming click.
        s.Screen.StepSeconds(0.5);
        s.Screen.Click(picker.ConfirmControl!);
        s.Screen.StepSeconds(0.5);
        Assert.False(picker.Panel!.activeSelf);
        Assert.Equal(PersionalDataNode.CurPersonalData.None, page._curPersonalData);
    }

    /// <summary>
    /// Item numbers start at 0, so sex 0 is Female and 2 is Default. The text before "=" in the
    /// expected value tells Field which property to read.
    /// </summary>
    public static TheoryData<PersionalDataNode.CurPersonalData, int, string> Choices() => new()
    {
        { PersionalDataNode.CurPersonalData.SelectSex, 0, "sex=Female" },
        { PersionalDataNode.CurPersonalData.SelectSex, 2, "sex=Default" },
        { PersionalDataNode.CurPersonalData.Marriage, 2, "marry=Love" },
        { PersionalDataNode.CurPersonalData.Education, 3, "education=本科" },
        { PersionalDataNode.CurPersonalData.Profession, 1, "profession=上班族" },
        { PersionalDataNode.CurPersonalData.AgeSection, 2, "age=90后" },
    };

    /// <summary>
    /// Builds the same "name=value" text from the data: an expected "marry=Love" selects the marry
    /// branch, which returns "marry=" plus the actual value. Names without a branch of their own
    /// are read as the age section.
    /// </summary>
    private static string Field(UserInfoData d, string expected) => expected.Split('=')[0] switch
    {
        "sex" => "sex=" + d.sex,
        "marry" => "marry=" + d.marry,
        "education" => "education=" + d.education,
        "profession" => "profession=" + d.profession,
        _ => "age=" + d.userAgeSection,
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void ConfirmingAnOptionStoresItsValueAndLeavingSavesItOnTheServer(PersionalDataNode.CurPersonalData which, int item, string expected)
    {
        using var s = new LoginScene(standIn);
        var id = AccountSecurityTests.LogIn(s);
        var page = Open(s);
        Pick(s, page, which, item);
        Assert.Equal(expected, Field(UserInfoModel.Data!, expected));
        Assert.True(page.isSomethingChange);

        page.Close();
        Assert.True(Gone(s));
        Assert.Contains(PersionalDataNode.SaveOkTip, LoginScene.TipTexts());
        var stored = standIn.Server.State.Accounts.FindUser(id)!.Profile;
        // The server's profile is copied into the app's record type so that Field can compare both
        // sides in the same way. The model was checked before leaving, so a mismatch here points
        // to the save.
        var onServer = new UserInfoData { sex = stored.Sex, marry = stored.Marry, education = stored.Education, profession = stored.Profession, userAgeSection = stored.UserAgeSection };
        Assert.Equal(expected, Field(onServer, expected));
    }

    [Fact]
    public void TheSexSheetOpensOnTheUsersSex_AFemaleUserSeesNvNextTime()
    {
        using var s = new LoginScene(standIn);
        AccountSecurityTests.LogIn(s);
        // The sex is set before the page opens, because both the read-out and the sheet's starting
        // item depend on it. Male is item 1.
        UserInfoModel.Instance.UpdateSex(Sex.Male);
        var page = Open(s);
        Assert.Equal("男", page.sexText!.text);
        var sex = page.PickerOf(PersionalDataNode.CurPersonalData.SelectSex)!;
        s.Screen.Click(sex.OpenControl!);
        s.Screen.StepSeconds(0.8);
        Assert.Equal(1, sex.Pager!.ItemID);
        sex.Pager.MoveToItemID(0);
        s.Screen.StepSeconds(0.5);
        s.Screen.Click(sex.ConfirmControl!);
        s.Screen.StepSeconds(0.5);
        // Right after confirming, the read-out carries the option's text "女生". A page opened
        // afresh builds it from the stored sex and shows the short form "女".
        Assert.Equal("女生", page.sexText.text);
        page.Close();
        Assert.True(Gone(s));
        Assert.Equal("女", Open(s).sexText!.text);
    }

    [Fact]
    public void LeavingWithoutAnEditClosesAtOnceAndSendsNothing()
    {
        using var s = new LoginScene(standIn);
        AccountSecurityTests.LogIn(s);
        var page = Open(s);
        // Cleared after the login and the opening, so that only what leaving sends can appear
        // among the requests.
        s.StandIn.Server.Journal.Clear();
        page.Close();
        Assert.True(Gone(s));
        Assert.DoesNotContain(ProtoId.RequestResetUserInfo, s.Requests());
    }

    /// <summary>
    /// The names have ten, eleven and fifteen characters, all within the page's limit. If the field
    /// showed a shortened name, ending the edit would hand that text back as a new nickname and
    /// leaving would save it.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十")]
    [InlineData("晚风吹过山岗的小柚子呀")]
    [InlineData("abcdefghijklmno")]
    public void ALongNicknameIsShownWholeAndTappingInAndOutSendsNothing(string name)
    {
        using var s = new LoginScene(standIn);
        AccountSecurityTests.LogIn(s);
        UserInfoModel.Instance.UpdateNickName(name);
        var page = Open(s);
        // Read before the edit and the close, because the page is gone by the time it is compared.
        var shown = page.nickName!.text;

        s.StandIn.Server.Journal.Clear();
        page.NickNameEndEdit(page.nickName.text);
        page.Close();
        Assert.True(Gone(s));
        Assert.Equal(name, UserInfoModel.NickName);
        Assert.DoesNotContain(ProtoId.RequestResetUserInfo, s.Requests());
        Assert.Equal(name, shown);
    }

    /// <summary>
    /// A parameter error is a refusal by the server and has a tip of its own. The other two codes
    /// share the general failure tip.
    /// </summary>
    public static TheoryData<ErrorCode, string> Refusals => new()
    {
        { ErrorCode.ErrorParamError, PersionalDataNode.SaveRefusedTip },
        { ErrorCode.ErrorUserNull, PersionalDataNode.SaveFailedTip },
        { ErrorCode.ErrorNormal, PersionalDataNode.SaveFailedTip }, // failed on the way: no reason of the server's
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedSaveKeepsThePageOpenWithItsChangesSaysWhyAndLeavingAgainSendsAgain(ErrorCode code, string told)
    {
        using var s = new LoginScene(standIn);
        AccountSecurityTests.LogIn(s);
        UserInfoModel.Instance.UpdateNickName("小柚");
        UserInfoModel.Instance.UpdateUserEducation("大专");
        var page = Open(s);
        page.NickNameEndEdit("新的名字");
        // Item 4 is "硕士", which differs from the "大专" set above, so the refused save carries two
        // changes whose survival can be checked.
        Pick(s, page, PersionalDataNode.CurPersonalData.Education, 4);
        Assert.Equal(("新的名字", "硕士"), (UserInfoModel.NickName, UserInfoModel.Data!.education));

        var real = standIn.Server.Gate.Find(ProtoId.RequestResetUserInfo)!.Value;
        var answered = 0;
        standIn.Server.Gate.Handle(ProtoId.RequestResetUserInfo, real.access, r =>
        {
            Interlocked.Increment(ref answered);
            return ValueTask.FromResult(GateReplies.Failure(r.Id, code));
        });
        try
        {
            page.Close();
            // The handler counts the request before the app has seen the reply, so the wait also
            // needs the tip to appear.
            Assert.True(s.Pump(() => Volatile.Read(ref answered) == 1 && LoginScene.TipTexts().Contains(told)));
        }
        finally { standIn.Server.Gate.Handle(ProtoId.RequestResetUserInfo, real.access, real.handler); }
        // Closing would take some time to show, so the scene is stepped on before the test
        // concludes that the very same page is still open.
        s.Screen.StepSeconds(0.6);
        Assert.Same(page, NodeManager.GetNode<PersionalDataNode>());
        Assert.DoesNotContain(PersionalDataNode.SaveOkTip, LoginScene.TipTexts());
        Assert.Equal(("新的名字", "硕士"), (UserInfoModel.NickName, UserInfoModel.Data!.education));

        // Leaving again sends the changes again; taken, the page closes.
        page.Close();
        Assert.True(Gone(s));
        Assert.Contains(PersionalDataNode.SaveOkTip, LoginScene.TipTexts());
        // One request was refused and one accepted. A higher count would mean that the page had
        // repeated the save by itself.
        Assert.Equal(2, s.Requests().Count(p => p == ProtoId.RequestResetUserInfo));
    }

    [Fact]
    public void WithASheetOpenTheBackKeyClosesTheSheetAndNotThePage()
    {
        using var s = new LoginScene(standIn);
        AccountSecurityTests.LogIn(s);
        var page = Open(s);
        var marriage = page.PickerOf(PersionalDataNode.CurPersonalData.Marriage)!;
        s.Screen.Click(marriage.OpenControl!);
        s.Screen.StepSeconds(0.6);
        // A user without a marital state starts on the first option; the read-out keeps its layout text.
        Assert.Equal(0, marriage.Pager!.ItemID);
        Assert.Equal("请选择", page.marriageText!.text);
        s.Screen.Back();
        s.Screen.StepSeconds(0.5);
        Assert.False(marriage.Panel!.activeSelf);
        Assert.Equal(PersionalDataNode.CurPersonalData.None, page._curPersonalData);
        Assert.NotNull(NodeManager.GetNode<PersionalDataNode>());
    }

    /// <summary>
    /// Empty text and "0" both count as unset and show the prompt, while other values are shown as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData("", "", "请选择", "请选择")]
    [InlineData("0", "0", "请选择", "请选择")]
    [InlineData("本科", "学生", "本科", "学生")]
    public void EducationAndProfessionShowPleaseChooseWhenUnset(string education, string profession, string shownEducation, string shownProfession)
    {
        using var s = new LoginScene(standIn);
        AccountSecurityTests.LogIn(s);
        UserInfoModel.Instance.UpdateUserEducation(education);
        UserInfoModel.Instance.UpdateUserProfession(profession);
        var page = Open(s);
        Assert.Equal((shownEducation, shownProfession), (page.educationText!.text, page.proffisionText!.text));
    }

    [Fact]
    public void AnEmptyNicknameAtLeavingSendsNothingAndThePageStays()
    {
        using var s = new LoginScene(standIn);
        AccountSecurityTests.LogIn(s);
        var page = Open(s);
        // A page without edits closes at once, so an edit of the city comes first to bring leaving
        // to the point where the nickname is checked.
        page.AddressEndEdit("杭州");
        // SetTextWithoutNotify changes the field without raising its events, so the empty name
        // bypasses NickNameEndEdit and is met only when the page is left.
        page.nickName!.SetTextWithoutNotify("");
        s.StandIn.Server.Journal.Clear();
        page.Close();
        s.Settle();
        Assert.NotNull(NodeManager.GetNode<PersionalDataNode>());
        Assert.DoesNotContain(ProtoId.RequestResetUserInfo, s.Requests());
    }
}

/// <summary>The profile page, an option sheet and the birth picker as drawn.</summary>
public sealed class ProfileScreenGoldenTests : IDisposable
{
    private readonly ScreenScene scene = new(render: true);

    /// <summary>
    /// The pictures show these values, so changing one of them means that the stored pictures no
    /// longer match.
    /// </summary>
    public ProfileScreenGoldenTests() =>
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData
        {
            userId = "100001", nickName = "小柚同学", city = "杭州", sex = Sex.Female, marry = Marry.No, education = "本科", userAgeSection = "95后",
        });

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// One place for the allowed differences, so that the page, the sheet and the picker are held
    /// to the same measure.
    /// </summary>
    private static void Match(byte[] png, string name) => GoldenImage.AssertMatches(png, name, tolerance: 8, maxDifferingShare: 0.001);

    [Fact]
    public void ThePageAndAnOpenSheet()
    {
        var page = NodeManager.OpenNode<PersionalDataNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.6);
        Match(scene.Picture(), "profile-page");
        scene.Click(page.PickerOf(PersionalDataNode.CurPersonalData.Education)!.OpenControl!);
        // The sheet has to have come to rest before the picture is taken, or the result would
        // depend on where its movement was caught.
        scene.StepSeconds(1);
        Match(scene.Picture(), "profile-page-education");
    }

    [Fact]
    public void TheBirthPicker()
    {
        // The page is opened first because the picker lies over it and both belong to the picture.
        NodeManager.OpenNode<PersionalDataNode>(false, NodeManager.DefaultNodeDirectoryPath);
        scene.StepSeconds(0.6);
        NodeManager.OpenNode<BirthSelectNode>(false, NodeManager.DefaultNodeDirectoryPath);
        scene.StepSeconds(1);
        Match(scene.Picture(), "birth-picker");
    }
}

/// <summary>The birth-date picker over the profile page.</summary>
public sealed class BirthPickerTests : IDisposable
{
    private readonly ScreenScene scene = new();
    private readonly PersionalDataNode page;
    private readonly BirthSelectNode picker;

    /// <summary>
    /// The user has an age section but no birthday, so the wheels start on their default date and
    /// the page shows "90后" until a date is confirmed. The page must be open before the picker,
    /// since confirming updates its read-out.
    /// </summary>
    public BirthPickerTests()
    {
        UserInfoModel.Instance.InitUserInfoData(new UserInfoData { userId = "100001", nickName = "小柚", userAgeSection = "90后" });
        page = NodeManager.OpenNode<PersionalDataNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(0.6);
        picker = NodeManager.OpenNode<BirthSelectNode>(false, NodeManager.DefaultNodeDirectoryPath)!;
        scene.StepSeconds(1);
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Turns a wheel to the child with this name. Months and days are named with two digits, as in
    /// "06". The second of stepping lets the wheel settle and the day wheel adjust to a new month
    /// or year.
    /// </summary>
    private void Centre(ScrollRectChildCenter wheel, string name)
    {
        wheel.SetCenter(name);
        scene.StepSeconds(1);
    }

    /// <summary>
    /// Surplus days are hidden rather than removed, so only the active children count as days of
    /// the month.
    /// </summary>
    private int ShownDays() =>
        Enumerable.Range(0, picker.dayContral!.conentRect!.childCount).Count(i => picker.dayContral.conentRect.GetChild(i).gameObject.activeSelf);

    [Fact]
    public void WithoutABirthdayTheWheelsStartOnTheFirstOfJanuary1990_TheLastYearIsLastYear()
    {
        Assert.Equal(("1990", "01", "01"), (picker.yearCenter!.currentCenter!.name, picker.mouthCenter!.currentCenter!.name, picker.dayCenter!.currentCenter!.name));
        var years = picker.yearContral!.conentRect!;
        Assert.Equal("1900", years.GetChild(0).name);
        // The years run upwards from 1900 and stop one short of the current year, so the expected
        // last name is worked out from the app's clock instead of being fixed.
        Assert.Equal((Time.Now.Year - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), years.GetChild(years.childCount - 1).name);
    }

    /// <summary>
    /// Covers the leap-year rule: 2000 divides by 400 and 1996 by 4, giving 29 days, while 1900
    /// divides by 100 but not by 400 and has 28.
    /// </summary>
    [Theory]
    [InlineData("2000", "02", 29)]
    [InlineData("1900", "02", 28)]
    [InlineData("1996", "02", 29)]
    [InlineData("1995", "04", 30)]
    [InlineData("1995", "12", 31)]
    public void TheDayWheelShowsTheDaysOfTheCentredMonth(string year, string month, int days)
    {
        Centre(picker.mouthCenter!, month);
        // The year is turned after the month, so a change of year alone must also refresh the
        // days: February 1990 shows 28 until the wheel reaches 2000 and shows 29.
        Centre(picker.yearCenter!, year);
        Assert.Equal(days, ShownDays());
    }

    [Fact]
    public void ConfirmingADateWritesItIntoTheModelAndTheAgeReadOutWithoutLeadingZeros()
    {
        Centre(picker.yearCenter!, "1995");
        Centre(picker.mouthCenter!, "06");
        Centre(picker.dayCenter!, "08");
        picker.ConfirmBtnClick();
        scene.StepSeconds(1);
        var expected = MiscUtils.GetMillisecondsTimeStampByDateTime(new DateTime(1995, 6, 8));
        // The wheel names "06" and "08" become the numbers 6 and 8 on the way, so the read-out has
        // no leading zeros.
        Assert.Equal("1995-6-8", page.ageSectionText!.text);
        Assert.Equal(expected, UserInfoModel.Data!.birthday);
        Assert.Equal(expected, BirthSelectNode.dataTimeChange);
        Assert.True(page.isSomethingChange);
        Assert.Null(NodeManager.GetNode<BirthSelectNode>());
    }

    [Fact]
    public void AnImpossibleDateStoresNothingAndThePickerStillCloses()
    {
        Centre(picker.yearCenter!, "1995");
        Centre(picker.mouthCenter!, "06");
        // June shows only 30 days, so turning the wheel wouldn't land on 31. The hidden child
        // still exists, and setting it as the centre directly produces the impossible 31 June.
        picker.dayCenter!.currentCenter = picker.dayContral!.conentRect!.Find("31")!.gameObject;
        picker.ConfirmBtnClick();
        scene.StepSeconds(1);
        // The picker's own numbers fall back to 1 January 1900, but that fallback goes no further:
        // the birthday stays 0 and the page keeps its old read-out and its clean state.
        Assert.Equal((1900, 1, 1), (picker.yearNum, picker.mouthNum, picker.dayNum));
        Assert.Equal(0, UserInfoModel.Data!.birthday);
        Assert.Equal("90后", page.ageSectionText!.text);
        Assert.False(page.isSomethingChange);
        Assert.Null(NodeManager.GetNode<BirthSelectNode>());
    }
}
