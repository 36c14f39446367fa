/*
 * Checks the text table behind MultilingualManager and the general tables behind
 * CommonConfigManager. Most tests write small JSON tables as bundles into a scene's packaged or
 * downloaded folder and then look values up, which loads the table on first use. Others use the
 * built bundles to check the shipped content. How often a table was read is taken from the host's
 * log lines, so caching can be told from loading again.
 */
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Tests.Resources;
using Lumo.Fixtures;
using Lumo.Host;
using Protocol;
using Xunit;

namespace Lumo.App.Tests.Core.Config;

public sealed class ConfigTablesTests
{
    /// <summary>
    /// The bundle's path is lower-cased while the text inside keeps the table's own name. The root
    /// decides whether the table counts as packaged or as downloaded.
    /// </summary>
    private static void Table(string root, string name, string json) =>
        new BundleFiles("commonresources/config/" + name.ToLowerInvariant()).Text(name, json).WriteUnder(root);

    /// <summary>
    /// Counts the log lines that report a bundle being fetched. The slash before "commonresources"
    /// and the match at the line's end pin the whole path, so other tables do not count. If the
    /// wording of that log line changes, the counts here drop to 0.
    /// </summary>
    private static int Reads(BundleScene s, string table) =>
        s.HostLines.Count(l => l.StartsWith("获取bundle:", StringComparison.Ordinal) && l.EndsWith("/commonresources/config/" + table.ToLowerInvariant(), StringComparison.Ordinal));

    /// <summary>
    /// Writes the table before anything looks up a text, since the first look-up builds it. The
    /// caller disposes the scene.
    /// </summary>
    private static BundleScene TextTable(string rows)
    {
        var s = new BundleScene();
        Table(s.PackagedFolder, "LanguageConfig", rows);
        return s;
    }

    /// <summary>
    /// An id without a row, such as 999 or a whole sentence, comes back as it was given, and so
    /// does null. For 100 the space in the table comes back as a no-break space. For 101 the first
    /// of two rows wins, and for 102 a null text becomes the empty text. The row with an empty
    /// index is dropped, so "" does not turn into "dropped".
    /// </summary>
    [Theory]
    [InlineData("网络请求失败，请检查您的网络设置", "网络请求失败，请检查您的网络设置")]
    [InlineData("", "")]
    [InlineData(null, null)]
    [InlineData("100", "两个\u00A0词")]
    [InlineData("101", "first")]
    [InlineData("102", "")]
    [InlineData("999", "999")]
    public void IdsResolveToTheirTextAndAnythingElseComesBackUnchanged(string? id, string? expected)
    {
        using var s = TextTable("""
            [{"Index": "100", "ChineseSimplified": "两个 词", "English": "two words"},
             {"Index": "101", "ChineseSimplified": "first", "English": "1st"},
             {"Index": "101", "ChineseSimplified": "second", "English": "2nd"},
             {"Index": "102", "ChineseSimplified": null},
             {"Index": "", "ChineseSimplified": "dropped"},
             {"ChineseSimplified": "no index"}]
            """);
        Assert.Equal(expected, MultilingualManager.GetTextDescribeFromId(id));
    }

    [Fact]
    public void ADuplicateIndexKeepsTheFirstRowAndIsLogged()
    {
        // Indices appear as text and as a number. Below, 7 is asked for as a number and 8 as text,
        // so both sides must be brought to the same form.
        using var s = TextTable("""[{"Index": "7", "ChineseSimplified": "甲"}, {"Index": "7", "ChineseSimplified": "乙"}, {"Index": 8, "ChineseSimplified": "丙"}]""");
        Assert.Equal("甲", MultilingualManager.GetTextDescribeFromId(7));
        Assert.Equal("丙", MultilingualManager.GetTextDescribeFromId("8"));
        // Splitting at the message gives one piece more than there are messages. Without the first
        // piece exactly one must remain, so the duplicate is logged once.
        Assert.Single(LogUtils.GetLogStr().Split("key已存在：7")[1..]);
        Assert.False(MultilingualManager.IsContainsLauguageId(""));
        Assert.True(MultilingualManager.IsContainsLauguageId("8"));
    }

    [Fact]
    public void TheTableBuildsItselfOnceAndIsRebuiltOnRequest()
    {
        using var s = TextTable("""[{"Index": "1", "ChineseSimplified": "旧", "English": "old"}]""");
        Assert.Equal("旧", MultilingualManager.GetTextDescribeFromId("1"));
        Assert.Equal("旧", MultilingualManager.GetTextDescribeFromId("1"));
        Assert.Equal(1, Reads(s, "LanguageConfig"));

        // The built table already holds both languages, so the switch takes effect at the next
        // look-up.
        MultilingualManager.SetLanguageType(LanguageType.English);
        Assert.Equal("old", MultilingualManager.GetTextDescribeFromId("1"));

        // A downloaded table (after a resource update) replaces the packaged one on the next build.
        Table(s.DownloadedFolder, "LanguageConfig", """[{"Index": "1", "ChineseSimplified": "新", "English": "new"}]""");
        Assert.Equal("old", MultilingualManager.GetTextDescribeFromId("1"));
        // Only this call picks up the new file; the look-up just before still gave the old text.
        // The chosen language survives the rebuild.
        MultilingualManager.LoadLanguageConfig();
        Assert.Equal("new", MultilingualManager.GetTextDescribeFromId("1"));
        Assert.Equal(LanguageType.English, MultilingualManager.GetLanguageType());
    }

    [Fact]
    public void WithoutATextTableEveryIdIsShownAsItIs()
    {
        using var s = new BundleScene();
        Assert.Equal("200000010", MultilingualManager.GetTextDescribeFromId("200000010"));
        Assert.False(MultilingualManager.IsContainsLauguageId("200000010"));
        // A missing table leaves an empty dictionary, not null, so look-ups fall through to
        // returning the id.
        Assert.Empty(MultilingualManager.languageDic);
    }

    /// <summary>
    /// ErrorUserNull is looked up as ERROR_USER_NULL. The value 1008 is found under its number as
    /// text. Codes without a row give back the key that was tried: ERROR_NORMAL or 1010.
    /// </summary>
    [Theory]
    [InlineData(ErrorCode.ErrorUserNull, "用户不存在")]
    [InlineData(ErrorCode.ErrorNormal, "ERROR_NORMAL")]
    [InlineData((ErrorCode)1008, "无名")]
    [InlineData((ErrorCode)1010, "1010")]
    public void ErrorCodesAreLookedUpByTheirNames(ErrorCode code, string expected)
    {
        using var s = TextTable("""[{"Index": "ERROR_USER_NULL", "ChineseSimplified": "用户不存在"}, {"Index": "1008", "ChineseSimplified": "无名"}]""");
        Assert.Equal(expected, MultilingualManager.GetTextDescribeFromId(code));
    }

    [Fact]
    public void TheShippedTextTableHoldsTheTipButtonsAndLegalTextsInBothLanguages()
    {
        using var s = new BundleScene(builtBundles: true);
        Assert.Equal("确定", MultilingualManager.GetTextDescribeFromId(LanguageConfig.BTN_OK));
        Assert.Equal("取消", MultilingualManager.GetTextDescribeFromId(LanguageConfig.BTN_CANCLE));
        foreach (var id in new[] { LanguageConfig.PRIVACYPOLICY, LanguageConfig.PRIVACYPOLICY_CONTENT, LanguageConfig.USERAGREEMENT, LanguageConfig.USERAGREEMENT_CONTENT, "24041034", "200000020" })
            Assert.True(MultilingualManager.IsContainsLauguageId(id), id);
        // Two entries per row, one for each language. A row with a missing translation fails here.
        Assert.All(MultilingualManager.languageDic.Values, row => Assert.Equal(2, row.Count));
        MultilingualManager.SetLanguageType(LanguageType.English);
        Assert.Equal("OK", MultilingualManager.GetTextDescribeFromId(200000010));
        Assert.Equal("Cancel", MultilingualManager.GetTextDescribeFromId(200000012));
        Assert.DoesNotContain("key已存在", LogUtils.GetLogStr());
    }

    [Fact]
    public void TablesAreReadOnceAndAMissingOneIsLoggedAndAskedForAgain()
    {
        using var s = new BundleScene();
        Table(s.PackagedFolder, "GameConfig", """[{"Id": 1}]""");
        var first = CommonConfigManager.GetCacheData(JsonNameConfig.GameConfig);
        Assert.Same(first, CommonConfigManager.GetCacheData(JsonNameConfig.GameConfig));
        // Adding a table that is already cached returns the cached object and does not read the
        // bundle again, as the single read below proves.
        Assert.Same(first, CommonConfigManager.AddCacheData(JsonNameConfig.GameConfig));
        Assert.Equal(1, Reads(s, "GameConfig"));

        // Cached tables are not refreshed when a newer copy arrives during the run.
        Table(s.DownloadedFolder, "GameConfig", """[{"Id": 2}]""");
        Assert.Equal(1, CommonConfigManager.GetCacheData(JsonNameConfig.GameConfig)![0].TryGetInt("Id"));

        // A failed load is not remembered. Each of the two calls reads the bundle again and writes
        // both log entries, and no empty entry stays in BaseData.
        Assert.Null(CommonConfigManager.GetCacheData(JsonNameConfig.MusicConfig));
        Assert.Null(CommonConfigManager.GetCacheData(JsonNameConfig.MusicConfig));
        var log = LogUtils.GetLogStr();
        Assert.Equal(2, log.Split("无法加载本地配置表=MusicConfig").Length - 1);
        Assert.Equal(2, log.Split("无法获取 或者 未加载 本地配置数据 =MusicConfig").Length - 1);
        Assert.Equal(2, Reads(s, "MusicConfig"));
        Assert.False(CommonConfigManager.BaseData.ContainsKey(JsonNameConfig.MusicConfig));
    }

    /// <summary>
    /// Keys are compared as text, so 1007 and "1007" find the same row, and true can be a key too.
    /// Only the first match counts: for 1016 ShowTip is absent there and gives "", although a later
    /// row with the same id has "0". No matching row, as for 1005, gives null. Rows without the key
    /// column are passed over.
    /// </summary>
    [Theory]
    [InlineData(1007, "ErrorDes", "已购买")]
    [InlineData("1007", "ErrorDes", "已购买")]
    [InlineData(1016, "ErrorDes", "第一行")]
    [InlineData(1016, "ShowTip", "")]
    [InlineData(1005, "ErrorDes", null)]
    [InlineData(true, "ErrorDes", "真")]
    public void AValueByKeyIsTheTargetOfTheFirstMatchingRow(object value, string target, string? expected)
    {
        using var s = new BundleScene();
        Table(s.PackagedFolder, "SystemErrorConfig", """
            [{"ErrorId": 1007, "ErrorDes": "已购买", "ShowTip": ""},
             {"ErrorId": "1016", "ErrorDes": "第一行"},
             {"ErrorId": 1016, "ErrorDes": "第二行", "ShowTip": "0"},
             {"ErrorDes": "无编号"},
             {"ErrorId": true, "ErrorDes": "真"}]
            """);
        Assert.Equal(expected, CommonConfigManager.GetValueByKey(JsonNameConfig.SystemErrorConfig, "ErrorId", value, target));
        // A table that is not there gives null, just like a row that is not there.
        Assert.Null(CommonConfigManager.GetValueByKey(JsonNameConfig.VipSkuConfig, "ItemId", 1, "Title"));
    }

    [Fact]
    public void TheShippedErrorAndSwitchTablesHaveTheirColumns()
    {
        using var s = new BundleScene(builtBundles: true);
        Assert.Equal("该商品已购买", CommonConfigManager.GetValueByKey(JsonNameConfig.SystemErrorConfig, "ErrorId", 1007, "ErrorDes"));
        var errors = (JsonArray)CommonConfigManager.GetCacheData(JsonNameConfig.SystemErrorConfig)!;
        var codes = errors.Select(r => r.TryGetInt("ErrorId")).ToArray();
        // A look-up stops at the first match, so a second row with the same code could not be
        // reached.
        Assert.Equal(codes.Distinct().Count(), codes.Length);
        // Each code in the table must be a defined ErrorCode, and 1000 and 1003 must not have a
        // row.
        Assert.All(codes, c => Assert.True(Enum.IsDefined((ErrorCode)c) && c is not 1000 and not 1003, c.ToString()));
        Assert.All(errors, r => Assert.NotEqual("", r.TryGetString("ErrorDes")));

        // The switches are one single row. The default -1 is neither 0 nor 1, so a missing or
        // unreadable column fails the check.
        var switches = Assert.Single((JsonArray)CommonConfigManager.GetCacheData(JsonNameConfig.AppCustomConfig)!);
        foreach (var column in new[] { "FirstRegistForOpenLumoAIChart", "IsOpenActivity", "IsOpenFeedBackForLumoAIChartEnd", "IsExamine" })
            Assert.Contains(switches!.TryGetInt(column, -1), new[] { 0, 1 });
        Assert.Equal(0, switches!.TryGetInt("IsExamine"));
    }
}
