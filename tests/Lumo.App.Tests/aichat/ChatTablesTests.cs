/*
 * Tests the data behind the chat: how step rows and their slash-separated id lists are read,
 * whether the shipped tables fit together, and how faulty rows are treated. The grammar tests call
 * LumoAIStepGrammar directly, while the others open a ScreenScene first and then use
 * LumoAIManager.Instance, whose tables are loaded by then. Two tests alter those loaded tables, so
 * each test opens a scene of its own.
 */
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Tests.UI;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>The chat tables: the step grammar, the shipped content, faulty data and the motif display.</summary>
public sealed class ChatTablesTests
{
    /// <summary>
    /// Its id and name are copied into the steps that are read with it, hence the 9 and "T"
    /// expected below.
    /// </summary>
    private static readonly LumoAIScriptData Script = new() { scriptId = 9, scriptName = "T", motifyId = 1 };

    /// <summary>
    /// Reads one row through the normal table reader and fails if that row was skipped.
    /// </summary>
    private static LumoAIStepData Row(LumoAIManager engine, string json) =>
        Assert.Single(engine.ReadStepRows("T", [JsonNode.Parse(json)!], Script));

    /// <summary>
    /// A row needs only its ID: the speaker defaults to Lumo, the type to Text, and skip, event and
    /// next step to -1. The speaker's name is read in any case, and a null type counts as a missing
    /// one.
    /// </summary>
    [Theory]
    [InlineData("{\"ID\":\"1\"}", LumoAIChartItemType.Lumo, LumoAIResultType.Text, -1, "-1", "-1")]
    [InlineData("{\"ID\":\"1\",\"Addressor\":\"Lumo\",\"ResultType\":\"4\",\"Skip\":\"1\",\"EventId\":\"5\",\"NextId\":\"10/20\"}", LumoAIChartItemType.Lumo, LumoAIResultType.SingleSelect, 1, "5", "10/20")]
    [InlineData("{\"ID\":\"1\",\"Addressor\":\"user\"}", LumoAIChartItemType.USER, LumoAIResultType.Text, -1, "-1", "-1")]
    [InlineData("{\"ID\":\"1\",\"Addressor\":\"USER\",\"ResultType\":null}", LumoAIChartItemType.USER, LumoAIResultType.Text, -1, "-1", "-1")]
    public void AStepRowReadsWithItsDefaults(string json, LumoAIChartItemType who, LumoAIResultType type, int skip, string eventIds, string nextIds)
    {
        using var s = new ScreenScene();
        var step = Row(LumoAIManager.Instance, json);
        Assert.Equal((who, type, skip, eventIds, nextIds, 9, "T"), (step.addressorType, step.resultType, step.skip, step.eventIds, step.nextStepIds, step.scriptId, step.scriptName));
        Assert.Equal("", step.resultDes);
        // Run without an event and ending the script after it.
        Assert.Equal(LumoAIStepGrammar.ParseWhole(eventIds), LumoAIStepGrammar.ParseWhole(step.eventIds));
    }

    /// <summary>
    /// Position and list decide together: with 10/20, option 1 gets 20, while option 2 lies past
    /// the end and gets 10. In 3/ the second element exists but is empty, so it gives -1 and not
    /// the 3.
    /// </summary>
    [Theory]
    [InlineData("5", "10/20", 0, 5, 10)]
    [InlineData("5", "10/20", 1, 5, 20)]
    [InlineData("5", "10/20", 2, 5, 10)] // a shorter list gives its element 0
    [InlineData("-1", "10//30", 1, -1, -1)] // an empty element ends the script
    [InlineData("-1", "10//30", 2, -1, 30)]
    [InlineData("3/", "7/8", 1, -1, 8)]
    public void AnOptionTakesItsAlignedIds(string eventIds, string nextIds, int option, int eventId, int nextId) =>
        Assert.Equal((eventId, nextId), (LumoAIStepGrammar.Aligned(eventIds, option), LumoAIStepGrammar.Aligned(nextIds, option)));

    /// <summary>
    /// The first number names the entrance and those after it are its items, so 2/7/8 draws 7 or 8.
    /// A lone number serves as its own item.
    /// </summary>
    [Theory]
    [InlineData("9/3", new[] { "3" })]
    [InlineData("9", new[] { "9" })]
    [InlineData("2/7/8", new[] { "7", "8" })]
    public void AnEntranceShowsOneOfItsItems(string resultDes, string[] items)
    {
        var random = new Random(3);
        // Two hundred draws from a seeded generator make it practically certain that every
        // possible item appears, and the result repeats from run to run.
        var seen = Enumerable.Range(0, 200).Select(_ => LumoAIStepGrammar.EntranceItem(resultDes, random)).Distinct().Order().ToArray();
        Assert.Equal(items, seen);
    }

    /// <summary>
    /// Of 12/15/18 the second id, 15, is taken; a single id is used itself, and an empty list gives
    /// -1, the end of the script.
    /// </summary>
    [Theory]
    [InlineData("12/15", 15)]
    [InlineData("12", 12)]
    [InlineData("12/15/18", 15)]
    [InlineData("", -1)]
    public void AnEntranceGoesOnAtItsSecondNextId(string nextIds, int next) => Assert.Equal(next, LumoAIStepGrammar.EntranceNext(nextIds));

    [Fact]
    public void TextAlternativesMayBeEmpty()
    {
        var random = new Random(5);
        // The empty piece between the two slashes counts as a third alternative, so a step may
        // come out with no text.
        var seen = Enumerable.Range(0, 300).Select(_ => LumoAIStepGrammar.PickAlternative("a//c", random)).Distinct().Order().ToArray();
        Assert.Equal(["", "a", "c"], seen);
    }

    [Fact]
    public void TheShippedTablesLoadWithoutAFaultAndEveryIdTheyNameExists()
    {
        using var s = new ScreenScene();
        var engine = LumoAIManager.Instance;
        Assert.DoesNotContain(s.Logs, l => l.message.Contains("配表", StringComparison.Ordinal));
        Assert.Equal(Enumerable.Range(1, 8), engine.motifyDatas.Keys.Order());
        // Each of the motifs 1 to 8 needs an official script, while new-user scripts are required
        // here only for 1 and 2.
        Assert.All(engine.motifyDatas.Keys, m => Assert.True(engine.CheckMotifyForScript(LumoAIScriptEnum.Official, m)));
        Assert.True(engine.CheckMotifyForScript(LumoAIScriptEnum.NewUser, 1) && engine.CheckMotifyForScript(LumoAIScriptEnum.NewUser, 2));
        Assert.NotEmpty(engine.scriptExperienceDatas);
        // The Type 3 row is left out.
        Assert.DoesNotContain(9001, engine.scriptExperienceDatas.Keys.Concat(engine.scriptNewUserDatas.Keys).Concat(engine.scriptOfficialDatas.Keys));
        var scripts = engine.scriptExperienceDatas.Values.Concat(engine.scriptNewUserDatas.Values).Concat(engine.scriptOfficialDatas.Values).ToList();
        var types = new HashSet<LumoAIResultType>();
        foreach (var script in scripts)
        {
            var steps = engine.ReadStepTable(script);
            Assert.NotEmpty(steps);
            var ids = steps.Select(x => x.stepId).ToHashSet();
            foreach (var step in steps)
            {
                types.Add(step.resultType);
                // An entrance goes on only at its second next id, so its other ids are not held to
                // exist; for the other types the whole list must name steps of the same script, or
                // -1.
                var nexts = step.resultType == LumoAIResultType.Entrance ? [LumoAIStepGrammar.EntranceNext(step.nextStepIds)] : LumoAIStepGrammar.AllIds(step.nextStepIds);
                Assert.All(nexts, n => Assert.True(n == -1 || ids.Contains(n), $"{script.scriptName} step {step.stepId} goes to {n}"));
                Assert.All(LumoAIStepGrammar.AllIds(step.eventIds), e => Assert.InRange(e, -1, 35));
                if (step.resultType == LumoAIResultType.Entrance)
                {
                    Assert.InRange(LumoAIStepGrammar.EntranceNumber(step.resultDes), 1, 21);
                    Assert.Contains(step.skip, new[] { -1, 0, 1 });
                }
            }
        }
        // The shipped scripts must use every result type between them, so a new enum value with no
        // step using it fails here.
        Assert.Equal(Enum.GetValues<LumoAIResultType>().ToHashSet(), types);
        Assert.All(new[] { engine.jokeDatas, engine.psyKnowledgeDatas, engine.riddleDatas, engine.sleepTipsDatas, engine.soulSoupDatas, engine.countSheepDatas }, Assert.NotEmpty);
        Assert.Equal(LumoAIManager.DefaultJoke, engine.GetJoke(3)!.content1);
        Assert.NotEmpty(engine.recallPushDatas);
        Assert.Equal(5, engine.emotionRecodeRemindDatas.Count);
    }

    [Fact]
    public void AScriptRowOfAnotherTypeIsLeftOut()
    {
        using var s = new ScreenScene();
        var engine = LumoAIManager.Instance;
        engine.LoadScripts("T", [JsonNode.Parse("""{"Id":"9001","MotifyId":"1","Type":"3","ScriptName":"Draft"}""")!, JsonNode.Parse("""{"Id":"7","MotifyId":"1","Type":"2","ScriptName":"Day"}""")!]);
        // Only id 7 is left although the shipped scripts were loaded before, so LoadScripts
        // replaces the earlier tables instead of adding to them. Type 2 goes to the official
        // scripts and type 3 to none.
        Assert.Equal([7], engine.scriptOfficialDatas.Keys);
        Assert.Empty(engine.scriptExperienceDatas.Keys.Concat(engine.scriptNewUserDatas.Keys));
    }

    [Fact]
    public void FaultyRowsAreSkippedOnceLoggedAndTheFirstOfADuplicateIdIsKept()
    {
        using var s = new ScreenScene();
        var engine = LumoAIManager.Instance;
        // Drops whatever was logged while the scene loaded, so the counts below belong to this
        // read alone.
        s.Logs.Clear();
        // Three rows are malformed: an ID that is no number, a Skip that is a word and a
        // ResultType that is not whole. The fourth row repeats ID 1 and so falls to the duplicate
        // rule.
        var rows = new[] { "{\"ID\":\"1\",\"ResultDes\":\"first\"}", "{\"ID\":\"x\"}", "{\"ID\":\"2\",\"Skip\":\"one\"}", "{\"ID\":\"1\",\"ResultDes\":\"second\"}", "{\"ID\":\"3\",\"ResultType\":\"1.5\"}" }
            .Select(j => JsonNode.Parse(j)!).ToList();
        var steps = engine.ReadStepRows("T", rows, Script);
        Assert.Equal("first", Assert.Single(steps).resultDes);
        // Three bad rows make one message, and the duplicate makes one of its own.
        Assert.Single(s.Logs, l => l.message.Contains("格式错误", StringComparison.Ordinal));
        Assert.Single(s.Logs, l => l.message.Contains("重复", StringComparison.Ordinal));
        // A table that is missing loads empty; a getter of an absent id or an empty pool answers null.
        Assert.Empty(engine.ReadStepTable(new LumoAIScriptData { scriptName = "NoSuchTable" }));
        Assert.Null(engine.GetJoke(404));
        engine.soulSoupDatas.Clear();
        Assert.Null(engine.GetSoulSoupRandom());
    }

    /// <summary>
    /// Now is 13:00 on 4 March. Up to 60 minutes reads as just now, and 61 gives the clock time
    /// 11:59. Exactly 24 hours back shows the date while 30 hours, also on 3 March, shows
    /// yesterday, so the calendar day alone does not decide the label.
    /// </summary>
    [Theory]
    [InlineData(60, "刚刚")]
    [InlineData(61, "11:59")]
    [InlineData(24 * 60, "03月03日")]
    [InlineData(30 * 60, "昨天")]
    [InlineData(49 * 60, "03月02日")]
    public void TheLastChatLabel(int minutesAgo, string label)
    {
        using var s = new ScreenScene();
        // The zone is fixed because the stamp is kept in UTC milliseconds and the label shows
        // local time; another zone would change 11:59.
        s.Host.Clock.SetZone(HostClock.FixedZone(TimeSpan.FromHours(8)));
        s.Host.Clock.SetNow(new DateTimeOffset(2026, 3, 4, 13, 0, 0, TimeSpan.FromHours(8)));
        UserInfoModel.UserId = "77";
        var stamp = s.Host.Clock.UtcNow.AddMinutes(-minutesAgo).ToUnixTimeMilliseconds();
        Preferences.SetString("LumoChart_77_CallOnTime_3", stamp.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(label, LumoAIManager.Instance.GetCallOnTimeForChart(3));
        // Motif 4 has no stored time, and that reads as just now.
        Assert.Equal("刚刚", LumoAIManager.Instance.GetCallOnTimeForChart(4));
    }

    [Fact]
    public void AnUnknownMotifShowsUnknownAndTheCommonHead()
    {
        using var s = new ScreenScene();
        var engine = LumoAIManager.Instance;
        Assert.Equal(("UnKnow", "UnKnow"), (engine.GetMotifyTitleFoId(99), engine.GetMotifyDesFoId(99)));
        Assert.Equal("初次见面", engine.GetMotifyTitleFoId(1));
        Sprite? head = null;
        // The icon arrives through a callback and is checked on the next line without waiting, so
        // the common head has to be delivered during the call.
        engine.GetMotifyLumoHeadIconForId(99, sp => head = sp);
        Assert.Equal("common_avtar_Lumo", head?.name, ignoreCase: true);
    }

    /// <summary>
    /// The time of day is dropped, so 17:45 turns into 00:00:00, and the month comes first: 3 May
    /// is 05/03. With 1_ in front it has the form of the stored new-user marks.
    /// </summary>
    [Fact]
    public void TheDefaultDateTextIsMonthDayYearAtMidnight() =>
        Assert.Equal("1_05/03/2024 00:00:00", "1_" + LumoAIManager.DefaultDateText(new DateTime(2024, 5, 3, 17, 45, 0)));
}
