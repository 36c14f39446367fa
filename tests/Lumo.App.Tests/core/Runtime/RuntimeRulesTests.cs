/*
 * Checks the sensitive-word search and removal, the input validators, the channel tests and the
 * screen shake. Word tests open a scene and then assign the static word table, so that they use
 * their own words instead of the shipped ones. A hit also raises a tip, which is counted after one
 * frame. The shake test samples the page position frame by frame and compares it with where the
 * page stood at first.
 */
using Lumo.App.Core;
using Lumo.App.Tests.Net;
using Lumo.App.Tests.UI;
using Lumo.App.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.Core.Runtime;

/// <summary>The sensitive-word rules and the input validators.</summary>
public sealed class RuntimeRulesTests
{
    private static int SimpleTips() => GateScene.Tips().Count(t => t.type == TipType.SimpleTip);

    /// <summary>
    /// A word matches anywhere in the text but must be unbroken: "ab c" does not contain "abc".
    /// </summary>
    [Theory]
    [InlineData("abc|x", "1abc2", true)]
    [InlineData("abc|x", "ab c", false)]
    [InlineData("abc|x", "", false)]
    [InlineData("abc|x", "xyz", true)]
    // An empty entry would match every text; it is skipped.
    [InlineData("abc||x", "hello", false)]
    [InlineData("abc|x|", "hello", false)]
    [InlineData("|abc", "1abc", true)]
    public void SensitiveTextIsFoundAndShowsItsTip(string table, string text, bool sensitive)
    {
        using var scene = new ScreenScene();
        RuntimeTool.illicitTxtDlls = [.. table.Split('|')];

        Assert.Equal(sensitive, RuntimeTool.IsIllicitContent(text));
        scene.Step();
        Assert.Equal(sensitive ? 1 : 0, SimpleTips());
        if (sensitive) Assert.Contains("内容包含敏感词，请修改后再发送", GateScene.Tips().Select(t => t.text));
    }

    [Fact]
    public void TheShippedWordTableIsLoadedOnFirstUse()
    {
        using var scene = new ScreenScene();
        // The table is static and other tests here assign it, so this check needs it to be null
        // again in a new scene.
        Assert.Null(RuntimeTool.illicitTxtDlls);
        Assert.True(RuntimeTool.IsIllicitContent("这里有赌博广告"));
        Assert.NotNull(RuntimeTool.illicitTxtDlls);
        Assert.Equal("这里有广告", RuntimeTool.ReplaceIllicit("这里有赌博广告", 100));
    }

    /// <summary>
    /// The count sets how many characters at the end are searched. With 3, only "bbX" of "aaXbbX"
    /// is cleaned, and the tail is not measured again, so the earlier X stays. For "aabc", removing
    /// "b" leaves "aac", which the next word removes.
    /// </summary>
    [Theory]
    [InlineData("X", "aaXbbX", 3, "aaXbb")]
    [InlineData("X", "aaXbbX", 10, "aabb")]
    [InlineData("X", "aaXbbX", 0, "aaXbbX")]
    [InlineData("X", "", 5, "")]
    // Removing one word can join the ends into a later word, which goes too.
    [InlineData("b|aac", "aabc", 10, "")]
    // An empty entry changes nothing.
    [InlineData("|X", "aX", 10, "a")]
    public void CleaningRemovesTheWordsFromTheTailOnly(string table, string content, int count, string expected)
    {
        using var scene = new ScreenScene();
        RuntimeTool.illicitTxtDlls = [.. table.Split('|')];
        Assert.Equal(expected, RuntimeTool.ReplaceIllicit(content, count));
    }

    /// <summary>
    /// Each row holds a rule key, a text and the expected answer. True does not mean valid for
    /// every rule: for "password" it reports a character other than the plain letters and digits. A
    /// "tel" text needs 11 characters and a leading 1, but the rest may be letters; an "int" may
    /// have leading zeros but must be above zero.
    /// </summary>
    public static TheoryData<string, string, bool> Validations => new()
    {
        { "tel", "1234567890", false },
        { "tel", "23456789012", false },
        { "tel", "1abcdefghij", true },
        { "tel", "13800001111", true },
        { "tel", "138000011112", false },
        { "int", "0", false },
        { "int", "000", false },
        { "int", "", false },
        { "int", "007", true },
        { "int", "-7", false },
        { "postal", "518000", true },
        { "postal", "51800", false },
        { "postal", "5180001", false },
        { "invite", "AB12", true },
        { "invite", "ab12", false },
        { "invite", "", false },
        { "special", "abc", false },
        { "special", "a b", true },
        { "special", "a\\b", false },
        { "special", "a|b", false },
        { "special", "a_b", true },
        { "special", "你好。", true },
        { "special", "价格￥", true },
        { "password", "abc123", false },
        { "password", "abc 123", true },
        { "password", "abcé", true },
        { "password", "密码", true },
    };

    [Theory]
    [MemberData(nameof(Validations))]
    public void Validators(string rule, string text, bool expected)
    {
        // The key picks the validator, and an unknown key throws, so a misspelt row fails instead
        // of passing unnoticed.
        var actual = rule switch
        {
            "tel" => RuntimeTool.IsRightTelNum(text),
            "int" => RuntimeTool.IsInt(text),
            "postal" => RuntimeTool.IsPostalcode(text),
            "invite" => RuntimeTool.IsInvityCode(text),
            "special" => RuntimeTool.IsSpecialChar(text),
            "password" => RuntimeTool.InputPassOnEndEdit(text),
            _ => throw new ArgumentException(rule),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The whole name is compared with its case: "TestOnline" is not also a "Test" channel, and
    /// "test" is neither.
    /// </summary>
    [Theory]
    [InlineData("Test", true, false)]
    [InlineData("TestOnline", false, true)]
    [InlineData("test", false, false)]
    public void ChannelTests(string channel, bool test, bool testOnline)
    {
        using var scene = new ScreenScene();
        MiscUtils.channel = channel;
        Assert.Equal((test, testOnline), (RuntimeTool.IsTestChannel(), RuntimeTool.IsTestOnlineChannel()));
    }

    /// <summary>
    /// Spaces are replaced one for one by no-break spaces, so a double space stays double.
    /// </summary>
    [Fact]
    public void SpacesOfTableTextsDoNotBreakLines() =>
        Assert.Equal("a\u00A0b\u00A0\u00A0c", RuntimeTool.ReplaceStrSpace("a b  c"));
}

/// <summary>The games' screen shake on the current page.</summary>
public sealed class ScreenShakeTests
{
    [Fact]
    public void TheShakeMovesThePageSidewaysAndTakesItsAnimatorOffAgain()
    {
        using var scene = new ScreenScene();
        var page = scene.OpenMainPage();
        scene.Step();
        var start = page.transform.localPosition;
        // The filter uses the component's own conversion to bool, not a null check, so that a
        // destroyed animator is not counted.
        int Animators() => page.GetComponents<CommonAnimation>().Count(a => a);
        var before = Animators();

        RuntimeTool.ShakeScreen(true, true, true);
        // The animator is there at once, before any frame has passed.
        Assert.Equal(before + 1, Animators());
        var xs = new List<float>();
        // Twenty frames must cover the whole shake, since the page has to be back at its start
        // afterwards.
        for (var i = 0; i < 20; i++)
        {
            scene.Step();
            xs.Add(page.transform.localPosition.X - start.X);
        }

        Assert.Contains(xs, x => x > 1);
        Assert.Contains(xs, x => x < -1);
        // The 0.01 leaves room for float error at the outermost points.
        Assert.All(xs, x => Assert.InRange(x, -RuntimeTool.ShakeDistance - 0.01f, RuntimeTool.ShakeDistance + 0.01f));
        Assert.Equal(start, page.transform.localPosition);
        Assert.Equal(before, Animators());

        // Without the shake an idle animator is left on the page.
        RuntimeTool.ShakeScreen(false, false, false);
        scene.Step();
        Assert.Equal(before + 1, Animators());
        Assert.Equal(start, page.transform.localPosition);
    }
}
