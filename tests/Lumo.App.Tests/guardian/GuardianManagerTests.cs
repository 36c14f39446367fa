/*
 * Checks the guardian manager's lookups and conversions, and a few text builders of the list item
 * and the call page, by calling them directly without a server. Tests that touch app state first
 * start a headless host from NewHost, with a fixed clock and zone, then set the shared models and
 * read the manager's answer. The caption, reverse lookup and line tests need no host, since they
 * turn plain values into text or back. The name-card test is the one that changes a stored record,
 * so it seeds that record first and reads it back from the dictionary.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.IM;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Guardian;

/// <summary>The guardian manager's caption tables, profile conversion, self check, switches and name-card merge.</summary>
public sealed class GuardianManagerTests
{
    /// <summary>
    /// The clock is fixed because ages are counted from it, and the zone is UTC because the
    /// birthday used below is exactly midnight UTC on 1 January 2000; a zone to the west would turn
    /// its month into 1999-12. The caller disposes the host.
    /// </summary>
    private static HeadlessHost NewHost() => new(new HostOptions
    {
        InMemoryPreferences = true, Now = new DateTimeOffset(2026, 12, 27, 12, 0, 0, TimeSpan.Zero), Zone = TimeZoneInfo.Utc,
    });

    /// <summary>
    /// The values belong to different enums, so each row carries the member's name as text and the
    /// kind says which enum to parse it with. Tags, sorts, types, levels and orders without a
    /// caption give an empty text, while sex and marriage give the hidden text, even for a defined
    /// value such as Marry.Love.
    /// </summary>
    public static TheoryData<string, string, string> Captions => new()
    {
        { "tag", nameof(GuardianTagEnum.GaAll), "全部" },
        { "tag", nameof(GuardianTagEnum.GaWorkplace), "职场" },
        { "tag", nameof(GuardianTagEnum.GaSickness), "疾病" },
        { "tag", nameof(GuardianTagEnum.GaNormal), "" },
        { "sort", nameof(GuardianSortEnum.GseHot), "人气" },
        { "sort", nameof(GuardianSortEnum.GseNormal), "" },
        { "type", nameof(GuardianTypeEnum.GtText), "图文" },
        { "type", nameof(GuardianTypeEnum.GtNormal), "" },
        { "level", nameof(GuardianLevelEnum.GlLv3), "柚光守护者" },
        { "level", nameof(GuardianLevelEnum.GlNormal), "" },
        { "order", nameof(OrderStatusEnum.OsCancel), "已作废" },
        { "order", nameof(OrderStatusEnum.OsNormal), "" },
        { "sex", nameof(Sex.Female), "女" },
        { "sex", nameof(Sex.Default), "不展示" },
        { "marry", nameof(Marry.Yes), "已婚" },
        { "marry", nameof(Marry.Love), "不展示" },
        { "marry", nameof(Marry.Default), "不展示" },
    };

    [Theory]
    [MemberData(nameof(Captions))]
    public void EachValueHasItsCaptionAndUnlistedOnesTheEmptyOrHiddenText(string kind, string value, string caption)
    {
        // The last arm takes whatever is left as marriage, so a new kind needs an arm of its own
        // above it.
        var text = kind switch
        {
            "tag" => GuardianManager.GetTagTitleForType(Enum.Parse<GuardianTagEnum>(value)),
            "sort" => GuardianManager.GetSortTitleForType(Enum.Parse<GuardianSortEnum>(value)),
            "type" => GuardianManager.GetTypeTitleForType(Enum.Parse<GuardianTypeEnum>(value)),
            "level" => GuardianManager.GetLeveTitleForType(Enum.Parse<GuardianLevelEnum>(value)),
            "order" => GuardianManager.GetOrderStateTitleForType(Enum.Parse<OrderStatusEnum>(value)),
            "sex" => GuardianManager.GetSexTitleForType(Enum.Parse<Sex>(value)),
            _ => GuardianManager.GetMarryTitleForType(Enum.Parse<Marry>(value)),
        };
        Assert.Equal(caption, text);
    }

    /// <summary>
    /// Each title goes through all three lookups, so a row also shows that a text known to one is
    /// unknown to the others and yields their default. The tag title with a trailing blank finds
    /// nothing, because titles are not trimmed.
    /// </summary>
    [Theory]
    [InlineData("全部", GuardianTagEnum.GaAll, Sex.Default, Marry.Default)]
    [InlineData("男", GuardianTagEnum.GaNormal, Sex.Male, Marry.Default)]
    [InlineData("女", GuardianTagEnum.GaNormal, Sex.Female, Marry.Default)]
    [InlineData("不展示", GuardianTagEnum.GaNormal, Sex.Default, Marry.Default)]
    [InlineData("已婚", GuardianTagEnum.GaNormal, Sex.Default, Marry.Yes)]
    [InlineData("未婚", GuardianTagEnum.GaNormal, Sex.Default, Marry.No)]
    [InlineData("情绪 ", GuardianTagEnum.GaNormal, Sex.Default, Marry.Default)]
    [InlineData("", GuardianTagEnum.GaNormal, Sex.Default, Marry.Default)]
    public void TheReverseLookupsCompareWholeTexts(string title, GuardianTagEnum tag, Sex sex, Marry marry)
    {
        Assert.Equal(tag, GuardianManager.GetTagTypeForTitle(title));
        Assert.Equal(sex, GuardianManager.GetSexTypeForTitle(title));
        Assert.Equal(marry, GuardianManager.GetMarryTypeForTitle(title));
    }

    /// <summary>
    /// Both numbers mean the same moment, the start of 2000 in UTC, first in seconds and then in
    /// milliseconds. The age is 2026 - 2000 = 26 under the host's fixed clock.
    /// </summary>
    [Theory]
    [InlineData(946684800L)]
    [InlineData(946684800000L)]
    public void ABirthdayInSecondsOrMillisecondsGivesTheSameMonthAndAge(long birthday)
    {
        using var host = NewHost();
        var info = new GuardianInfo
        {
            Birthday = birthday, NickName = "小安", Avatar = "a.png", Marry = Marry.No, Introduce = "你好", SayHi = "嗨", Cert = "c.png",
            VoiceUrl = "v.wav", VoiceTime = 12, City = "杭州", Constellation = "摩羯座", ServiceStatus = GuardianServiceStatusConfigEnum.GssOpen,
        };
        info.Tags.Add(GuardianTagEnum.GaMood);
        info.PTypes.Add(GuardianServiceParentTypeEnum.GsptVoice);
        var d = GuardianManager.CoverData(info);
        // The raw birthday is kept in the unit it came in; only the month text and the age are
        // worked out from the normalised moment.
        Assert.Equal(("2000-01", "26", birthday), (d.birthday, d.age, d.birthdayTime));
        Assert.Equal(("未婚", Marry.No, "你好", "嗨", "c.png", "v.wav", 12), (d.marry, d.marryType, d.selfBrief, d.hellowWorld, d.certificationUrl, d.voiceBriefUrl, d.voiceBriefLength));
        Assert.Equal([GuardianTagEnum.GaMood], d.customTags);
        Assert.Equal([GuardianServiceParentTypeEnum.GsptVoice], d.serviceFunction);
        Assert.Equal(GuardianServiceStatusConfigEnum.GssOpen, d.serviceStaus);
    }

    /// <summary>
    /// The first row meets every condition and each later row breaks just one: another id, no
    /// profile, a frozen status, or no guardian flag.
    /// </summary>
    [Theory]
    [InlineData(true, GuardianStatusEnum.GsSuccess, true, 9L, true)]
    [InlineData(true, GuardianStatusEnum.GsSuccess, true, 8L, false)]
    [InlineData(true, GuardianStatusEnum.GsSuccess, false, 9L, false)]
    [InlineData(true, GuardianStatusEnum.GsFrozen, true, 9L, false)]
    [InlineData(false, GuardianStatusEnum.GsSuccess, true, 9L, false)]
    public void SelfOnlyForAConfirmedGuardiansOwnProfile(bool guardian, GuardianStatusEnum status, bool profile, long asked, bool self)
    {
        using var host = NewHost();
        UserInfoModel.Instance.data = new UserInfoData { guardian = guardian, guardianStatus = status };
        // Without a profile the id is left unset, so even asking for 9 must not count as oneself.
        if (profile) UserInfoModel.GuardianInfo.GuardianId = 9;
        Assert.Equal(self, GuardianManager.IsSelfForId(asked));
    }

    /// <summary>
    /// The two switches differ in both rows, so a mix-up between them would fail.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    public void TheSwitchesComeFromTheAppSwitchTable(bool open, bool beta, bool funcSwitch, bool betaSwitch)
    {
        using var host = NewHost();
        // The table is set before the manager is first used in this test, so its switches are read
        // from these values.
        AppManager.CustomData = new AppCustomData { isOpenGuardian = open, isOpenGuardianBeta = beta };
        var m = GuardianManager.Instance;
        Assert.Equal((funcSwitch, betaSwitch), (m.funcSwitch, m.betaSwitch));
    }

    [Fact]
    public void TheShippedTableOpensTheServiceButNotItsBeta()
    {
        // Reads the configuration file that ships with the app, so changing either switch there
        // means changing this expectation as well.
        var json = File.ReadAllText(RepoPaths.Of("assets", "app", "CommonResources", "Config", "AppCustomConfig", "AppCustomConfig.json"));
        var data = AppCustomData.FromTable(System.Text.Json.Nodes.JsonNode.Parse(json));
        Assert.Equal((true, false), (data.isOpenGuardian, data.isOpenGuardianBeta));
    }

    /// <summary>
    /// Columns are the card's JSON, then the id, voice, level, rate, service count, certificate
    /// flag and tags expected after the merge. The empty entry in "2,3,,9" is skipped, leaving
    /// three tags. A missing certificate flag keeps the old true, but one present as the text "yes"
    /// turns it to false.
    /// </summary>
    public static TheoryData<string, long, string, GuardianLevelEnum, string, string, bool, GuardianTagEnum[]> Cards => new()
    {
        // Every key: all of it is taken, but never the card's own guardian id.
        { """{"guardianId":99,"guardianTag":"2,3,,9","voiceUrl":"v.wav","guardianLevel":2,"favorableRate":"0.975","serviceTimes":"12","mindCert":true}""",
            7, "v.wav", GuardianLevelEnum.GlLv2, "0.975", "12", true, [GuardianTagEnum.GaMood, GuardianTagEnum.GaEmotions, GuardianTagEnum.GaSickness] },
        // Keys missing: the record keeps what it had.
        { """{"guardianLevel":1}""", 7, "old.wav", GuardianLevelEnum.GlLv1, "0.5", "3", true, [GuardianTagEnum.GaSelf] },
        // Numbers where texts were expected are read as their text.
        { """{"favorableRate":1,"serviceTimes":40,"mindCert":"yes"}""", 7, "old.wav", GuardianLevelEnum.GlLv3, "1", "40", false, [GuardianTagEnum.GaSelf] },
        { "", 7, "old.wav", GuardianLevelEnum.GlLv3, "0.5", "3", true, [GuardianTagEnum.GaSelf] },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void ANameCardFillsTheRecordItCarriesKeysFor(string ext, long id, string voice, GuardianLevelEnum level, string rate, string times, bool cert, GuardianTagEnum[] tags)
    {
        using var host = NewHost();
        var m = GuardianManager.Instance;
        // The record is stored under the IM account, which is how the card's AccountId finds it.
        // Its old values differ from those in the full card, so a kept value can be told from a
        // taken one.
        m.guardianDataDic["g7"] = new GuardianData
        {
            data = new UserSimpleData { Id = 7, AccId = "g7" }, voiceUrl = "old.wav", level = GuardianLevelEnum.GlLv3, favorableRate = "0.5", serviceTimes = "3",
            mindCert = true, tags = [GuardianTagEnum.GaSelf],
        };
        // Name, picture and gender come from the card itself and are taken even when the extension
        // text is empty; gender 1 becomes Sex.Female.
        m.MergeNameCard(new NIMUserNameCard { AccountId = "g7", NickName = "小安", IconUrl = "a.png", Gender = 1, ExpandedData = ext });
        // Looked up again, so the check holds whether the merge changes the record or puts a new
        // one in its place.
        var d = m.guardianDataDic["g7"];
        Assert.Equal(("小安", "a.png", Sex.Female), (d.data.UserName, d.data.Avatar, d.sex));
        Assert.Equal((id, voice, level, rate, times, cert), (d.data.Id, d.voiceUrl, d.level, d.favorableRate, d.serviceTimes, d.mindCert));
        Assert.Equal(tags, d.tags);
    }

    /// <summary>
    /// The rate arrives as a fraction in text and is multiplied by 100 without rounding or padding:
    /// 0.1234567 gives 12.34567% and 1 gives 100%. A text that is no number counts as 0.
    /// </summary>
    [Theory]
    [InlineData("12", "0.975", "服务次数12 | 好评率97.5%")]
    [InlineData("3", "1", "服务次数3 | 好评率100%")]
    [InlineData("0", "0", "服务次数0 | 好评率0%")]
    [InlineData("5", "0.1234567", "服务次数5 | 好评率12.34567%")]
    [InlineData("5", "好", "服务次数5 | 好评率0%")]
    public void TheServiceLineShowsTheRateAsAPercentage(string times, string rate, string line) =>
        Assert.Equal(line, GuardianListItem.ServiceLine(times, rate));

    /// <summary>
    /// Type 1 says when the coins will run out, type 0 how much call time remains. Both split the
    /// seconds the same way: 3725 = 1 * 3600 + 2 * 60 + 5, shown as 01, 02 and 05.
    /// </summary>
    [Theory]
    [InlineData(1, 300L, "柚光币将于 <color>00时05分00秒</color> 后消耗完")]
    [InlineData(0, 900L, "当前剩余通话时长：<color>00时15分00秒</color>")]
    [InlineData(0, 3725L, "当前剩余通话时长：<color>01时02分05秒</color>")]
    public void TheTimeLeftLineOfEachCallType(int type, long seconds, string text) => Assert.Equal(text, AudioVideoCallNode.RemainText(type, seconds));

    /// <summary>
    /// There is no hour part, so minutes run on past 59 and may take three digits: 6001 = 100 * 60
    /// + 1 gives 100:01.
    /// </summary>
    [Theory]
    [InlineData(0L, "00:00")]
    [InlineData(125L, "02:05")]
    [InlineData(6001L, "100:01")]
    public void TheCallTimeIsMinutesAndSeconds(long seconds, string text) => Assert.Equal(text, AudioVideoCallNode.CallTimeText(seconds));
}
