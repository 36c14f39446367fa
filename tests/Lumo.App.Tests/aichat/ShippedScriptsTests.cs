/*
 * Checks the chat scripts as shipped by treating each one as a directed graph whose nodes are
 * steps and whose edges are next ids plus event jumps. Load turns the engine's three script
 * dictionaries into Script records, Next supplies the edges and Reach walks them, while Events,
 * Entrances and Texts draw from a step what the assertions compare. Two theory tables state which
 * motif must reach which event or entrance, and one fact holds those tables to the full lists of
 * kinds. Further tests read packaged JSON tables through Rows and Cell. Tests that need scripts or
 * tables open a ChatScene first and dispose of it on exit.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.AIChat;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.Tests.Net;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.AIChat;

/// <summary>
/// The scripts and catalogues as they ship: every script is walked as a graph of its steps (with the
/// jumps its events make), and every item a step names is looked up where the app will look for it.
/// </summary>
public sealed class ShippedScriptsTests : IClassFixture<GateStandIn>
{
    /// <summary>
    /// The directory Rows reads unless told otherwise; tables that belong to the chat are read with
    /// LumoAIManager.JsonPath instead.
    /// </summary>
    private const string Common = "CommonResources";
    private readonly GateStandIn standIn;

    public ShippedScriptsTests(GateStandIn standIn) => this.standIn = standIn;

    // Where each event belongs: the motif whose scripts must reach it (and, where it matters, the kind of script).
    public static readonly TheoryData<int, int, LumoAIScriptEnum?> EventHomes = new()
    {
        { 1, 1, LumoAIScriptEnum.NewUser }, { 2, 1, LumoAIScriptEnum.NewUser }, { 3, 1, LumoAIScriptEnum.NewUser },
        { 4, 1, LumoAIScriptEnum.NewUser }, { 5, 1, LumoAIScriptEnum.NewUser }, { 6, 1, LumoAIScriptEnum.NewUser },
        { 7, 2, LumoAIScriptEnum.NewUser }, { 8, 7, null }, { 9, 2, null }, { 10, 5, null }, { 11, 2, null },
        { 12, 5, null }, { 13, 2, null }, { 14, 4, null }, { 15, 7, null }, { 16, 2, null }, { 17, 5, null },
        { 18, 1, LumoAIScriptEnum.Official }, { 19, 1, LumoAIScriptEnum.Official }, { 21, 3, null }, { 22, 3, null },
        { 23, 3, null }, { 25, 1, LumoAIScriptEnum.Official }, { 26, 3, LumoAIScriptEnum.Official }, { 27, 3, LumoAIScriptEnum.NewUser },
        { 28, 5, null }, { 29, 8, null }, { 30, 8, LumoAIScriptEnum.Official }, { 31, 8, LumoAIScriptEnum.Official },
        { 32, 5, null }, { 33, 6, LumoAIScriptEnum.Experience }, { 34, 8, LumoAIScriptEnum.NewUser }, { 35, 4, null },
    };

    // Where each entrance kind belongs.
    public static readonly TheoryData<int, int> EntranceHomes = new()
    {
        { 1, 6 }, { 2, 4 }, { 3, 3 }, { 4, 7 }, { 5, 4 }, { 6, 5 }, { 7, 5 }, { 9, 7 }, { 10, 7 }, { 11, 1 },
        { 12, 1 }, { 13, 1 }, { 14, 1 }, { 15, 1 }, { 16, 4 }, { 17, 3 }, { 18, 5 }, { 19, 5 }, { 20, 7 }, { 21, 7 },
    };

    // An evaluation card has nothing to open: the content offers none.
    private const int EvaluationEntrance = 8;

    /// <summary>
    /// Ascending and without 20 and 24, which leaves 33 kinds. The order matters, because the table
    /// check compares this sequence with the sorted first column of EventHomes.
    /// </summary>
    private static readonly int[] EventKinds = [.. Enumerable.Range(1, 35).Where(e => e is not 20 and not 24)];
    /// <summary>
    /// A step that runs one of these has no edges in Next and counts as an end in Ends, so a script
    /// may stop there without a next id of -1.
    /// </summary>
    private static readonly int[] EndlessEvents = [30, 31];

    /// <summary>
    /// steps is keyed by step id, and first is the id of the table's first row, where the walks of
    /// a whole script begin; it is -1 when the table has no rows.
    /// </summary>
    private sealed record Script(LumoAIScriptData data, Dictionary<int, LumoAIStepData> steps, int first);

    /// <summary>
    /// Puts the three kinds of script in one list; they can still be told apart by data.type.
    /// ToDictionary throws on a repeated key, so a script that uses a step id twice fails here,
    /// before any assertion about it runs.
    /// </summary>
    private static List<Script> Load(LumoAIManager engine)
    {
        var all = engine.scriptExperienceDatas.Values.Concat(engine.scriptNewUserDatas.Values).Concat(engine.scriptOfficialDatas.Values);
        return all.Select(d =>
        {
            var rows = engine.ReadStepTable(d);
            return new Script(d, rows.ToDictionary(r => r.stepId), rows.Count == 0 ? -1 : rows[0].stepId);
        }).ToList();
    }

    // Where a step can go on: its next ids, and the steps its event may send it to.
    private static IEnumerable<int> Next(LumoAIStepData step)
    {
        // Parsed up front for any step, but the value is used only once the step is known to be an
        // Event.
        var ev = LumoAIStepGrammar.ParseWhole(step.eventIds);
        if (step.resultType == LumoAIResultType.Event && EndlessEvents.Contains(ev)) yield break;
        // For event 28 the branch replaces nextStepIds altogether. The second comma field lists
        // the targets: "SocialTestConfig,12/20" gives edges to 12 and 20 and nothing else.
        if (step.resultType == LumoAIResultType.Event && ev == 28)
        {
            foreach (var id in step.resultDes.Split(',')[1].Split('/')) yield return LumoAIStepGrammar.ParseWhole(id);
            yield break;
        }
        // The result type decides how nextStepIds is read: an entrance has its own reader, a
        // choice may hold several ids, and the rest hold one. A -1 is passed on like any other id,
        // since Ends looks for it.
        var nexts = step.resultType switch
        {
            LumoAIResultType.Entrance => [LumoAIStepGrammar.EntranceNext(step.nextStepIds)],
            LumoAIResultType.SingleSelect or LumoAIResultType.MultiSelect => LumoAIStepGrammar.AllIds(step.nextStepIds),
            _ => [LumoAIStepGrammar.ParseWhole(step.nextStepIds)],
        };
        // The ordinary next ids come out before the event's own targets, so an event step handled
        // below has both kinds of edge.
        foreach (var n in nexts) yield return n;
        if (step.resultType != LumoAIResultType.Event) yield break;
        switch (ev)
        {
            // Here the whole of resultDes is one step id. Event 12 holds a comma list, and event
            // 16 mixes two separators, so "5_6,7" gives 5, 6 and 7.
            case 8 or 9: yield return LumoAIStepGrammar.ParseWhole(step.resultDes); break;
            case 12: foreach (var id in step.resultDes.Split(',')) yield return LumoAIStepGrammar.ParseWhole(id); break;
            case 16: foreach (var id in step.resultDes.Split('_', ',')) yield return LumoAIStepGrammar.ParseWhole(id); break;
        }
    }

    /// <summary>
    /// True for an endless event or for any edge to -1. A choice with one option leading to -1
    /// therefore counts as an end even when its other options go on.
    /// </summary>
    private static bool Ends(LumoAIStepData step) =>
        (step.resultType == LumoAIResultType.Event && EndlessEvents.Contains(LumoAIStepGrammar.ParseWhole(step.eventIds))) || Next(step).Contains(-1);

    /// <summary>
    /// Walks depth first with its own stack and returns the ids of the steps met. Loops are
    /// harmless because an id already in seen is not expanded again. blocked stops the walk at a
    /// step, and cut removes a single edge while leaving the step's other edges in place.
    /// </summary>
    private static HashSet<int> Reach(Script s, IEnumerable<int> from, Func<LumoAIStepData, bool>? blocked = null, Func<LumoAIStepData, int, bool>? cut = null)
    {
        var seen = new HashSet<int>();
        var todo = new Stack<int>(from);
        while (todo.Count > 0)
        {
            var id = todo.Pop();
            // The lookup comes before the Add, so -1 and ids the script lacks never enter the
            // result; callers can index steps with every id they get back.
            if (!s.steps.TryGetValue(id, out var step) || !seen.Add(id)) continue;
            // Tested after the Add: a blocked step is itself in the result, but nothing is
            // followed from it.
            if (blocked?.Invoke(step) == true) continue;
            foreach (var n in Next(step)) if (cut?.Invoke(step, n) != true) todo.Push(n);
        }
        return seen;
    }

    // The events a step runs, with those it nests (the mood check-in publishes a worry, the mood
    // branch draws a step, the sleep menu counts sheep by the event its last field names).
    private static IEnumerable<int> Events(LumoAIStepData step)
    {
        if (step.resultType is LumoAIResultType.SingleSelect or LumoAIResultType.MultiSelect)
        {
            // A choice step may carry several event ids, and those of zero or less mean no event,
            // so they are dropped here.
            foreach (var option in LumoAIStepGrammar.AllIds(step.eventIds).Where(e => e > 0)) yield return option;
            yield break;
        }
        var ev = LumoAIStepGrammar.ParseWhole(step.eventIds);
        if (ev <= 0) yield break;
        yield return ev;
        if (ev == 7) yield return 11;
        if (ev == 16) yield return 12;
        // The sixth underscore field, up to its first slash, is an event number: with
        // "a_b_c_d_e_12/3" the field is "12/3" and 12 is yielded. Fewer than six fields would
        // throw.
        if (ev == 21) yield return LumoAIStepGrammar.ParseWhole(step.resultDes.Split('_')[5].Split('/')[0]);
    }

    // The entrance kinds a step shows, with those its events post.
    private static IEnumerable<(int kind, string item)> Entrances(LumoAIStepData step)
    {
        // The first slash part is the kind and the rest are items: "2/101/102" yields (2, "101")
        // and (2, "102"), while a bare "11" yields (11, ""). A kind with a catalogue therefore
        // needs an item, because the empty text is looked up like any other.
        if (step.resultType == LumoAIResultType.Entrance)
        {
            var parts = step.resultDes.Split('/');
            if (parts.Length == 1) yield return (LumoAIStepGrammar.ParseWhole(parts[0]), "");
            foreach (var item in parts.Skip(1)) yield return (LumoAIStepGrammar.ParseWhole(parts[0]), item);
        }
        // Steps that are not events are switched on as 0, which matches no case, so an Entrance
        // step adds nothing more here.
        switch (step.resultType == LumoAIResultType.Event ? LumoAIStepGrammar.ParseWhole(step.eventIds) : 0)
        {
            case 19: yield return (1, ""); break;
            case 26: yield return (17, ""); break;
            case 21:
                // Only the first five fields are entrance lists; the sixth is the event that
                // Events reads. A field without a slash names no item and yields nothing.
                foreach (var field in step.resultDes.Split('_').Take(5))
                {
                    var parts = field.Split('/');
                    foreach (var item in parts.Skip(1)) yield return (LumoAIStepGrammar.ParseWhole(parts[0]), item);
                }
                break;
        }
    }

    /// <summary>
    /// Splits the wording of a step into the pieces a user would see one by one. An Input of
    /// "ask_yes/no" gives "ask", "yes" and "no", and a MultiSelect is split at both separators.
    /// Empty pieces are kept, so "a//b" yields an empty text that the whole-conversation test then
    /// rejects. Entrance and Event steps give none.
    /// </summary>
    private static IEnumerable<string> Texts(LumoAIStepData step) => step.resultType switch
    {
        LumoAIResultType.Text or LumoAIResultType.ImgAndText or LumoAIResultType.SingleSelect => step.resultDes.Split('/'),
        LumoAIResultType.Image => step.resultDes.Split('/'),
        LumoAIResultType.Input => step.resultDes.Split('_') is var p && p.Length > 1 ? [p[0], .. p[1].Split('/')] : [p[0]],
        LumoAIResultType.MultiSelect => step.resultDes.Split('_').SelectMany(p => p.Split('/')),
        _ => [],
    };

    /// <summary>
    /// A table that is not found as a JSON array gives an empty list rather than an error, and null
    /// entries are dropped. Callers that depend on a table must therefore assert that it has rows.
    /// </summary>
    private static List<JsonNode> Rows(string table, string directory = Common) =>
        (BundleManager.Instance.GetJsonData(table, directory) as JsonArray)?.OfType<JsonNode>().ToList() ?? [];

    /// <summary>
    /// A missing column and a JSON null both become "". Numbers become their text, which lets an id
    /// stored as a number be compared with one cut out of resultDes.
    /// </summary>
    private static string Cell(JsonNode row, string column) => row[column]?.ToString() ?? "";

    /// <summary>
    /// A set hides repeated ids; that each id occurs once is checked by the packaged catalogue
    /// test.
    /// </summary>
    private static HashSet<string> Ids(string table, string column = "Id") => Rows(table).Select(r => Cell(r, column)).ToHashSet();

    /// <summary>
    /// The order of the checks matters. Reach silently drops ids the script lacks, so edges that
    /// lead nowhere must be ruled out first; only then do the walks say anything reliable about
    /// orphan steps and endings.
    /// </summary>
    [Fact]
    public void EveryScriptIsAWholeConversationThatEnds()
    {
        using var s = new ChatScene(standIn, shippedScripts: true);
        var scripts = Load(s.Engine);
        Assert.NotEmpty(scripts);
        foreach (var script in scripts)
        {
            var name = script.data.scriptName;
            Assert.InRange(script.steps.Count, 15, 40);
            foreach (var step in script.steps.Values)
                Assert.All(Next(step), n => Assert.True(n == -1 || script.steps.ContainsKey(n), $"{name} step {step.stepId} goes to {n}"));
            // Equality with the full key set means that no step is left that only an outside
            // reader of the table would ever see.
            var reached = Reach(script, [script.first]);
            Assert.True(reached.SetEquals(script.steps.Keys), $"{name}: steps {string.Join(",", script.steps.Keys.Except(reached))} are never reached");
            // Walks again from each step on its own. This finds a closed loop: the walk stops
            // there because its ids are already seen, yet none of the steps in it is an end.
            foreach (var id in reached)
                Assert.True(Reach(script, [id]).Any(r => Ends(script.steps[r])), $"{name} step {id} never reaches an end");
            foreach (var step in script.steps.Values)
                Assert.All(Texts(step), t => Assert.False(string.IsNullOrWhiteSpace(t), $"{name} step {step.stepId} has an empty text"));

            var choices = script.steps.Values.Where(x => x.resultType is LumoAIResultType.SingleSelect or LumoAIResultType.MultiSelect).ToList();
            Assert.True(choices.Count >= 3, $"{name} offers {choices.Count} choices");
            // Counts choices with at least two different targets, -1 aside, whose paths meet
            // later. If the options go to 5 and 8, with 5 to 6 to 9 and 8 to 9, the reached sets
            // are {5, 6, 9} and {8, 9}, and they share 9. Options that lead to the same step do
            // not count as branching.
            var rejoining = choices.Count(c =>
            {
                var targets = Next(c).Distinct().Where(n => n != -1).ToList();
                if (targets.Count < 2) return false;
                // Intersects the sets of all targets, not pairs, so a choice with three branches
                // counts only when one step is common to the three.
                return targets.Select(t => Reach(script, [t])).Aggregate((a, b) => [.. a.Intersect(b)]).Count > 0;
            });
            Assert.True(rejoining >= 1, $"{name} has no choice that branches and rejoins");

            // A day's conversation that closes quietly still leaves something: the last words, a card or the free talk.
            foreach (var end in script.steps.Values.Where(Ends))
                Assert.True(end.resultType is LumoAIResultType.Text or LumoAIResultType.Entrance or LumoAIResultType.Event, $"{name} ends at step {end.stepId} without a word");
        }
        // The motif ids come from the engine's own data, so a motif added there fails here until
        // it has a script for new users and three official ones.
        Assert.All(s.Engine.motifyDatas.Keys, m =>
        {
            Assert.True(scripts.Count(x => x.data.motifyId == m && x.data.type == LumoAIScriptEnum.NewUser) >= 1, $"motif {m} has no script for a new user");
            Assert.True(scripts.Count(x => x.data.motifyId == m && x.data.type == LumoAIScriptEnum.Official) >= 3, $"motif {m} has fewer than three daily scripts");
        });
        Assert.Contains(scripts, x => x.data.motifyId == 6 && x.data.type == LumoAIScriptEnum.Experience);
        // Script ids are unique over all three kinds.
        Assert.Equal(Rows("LumoAIScriptConfig", LumoAIManager.JsonPath).Count, scripts.Select(x => x.data.scriptId).Distinct().Count());
    }

    // A user who joined today has no week behind them to report on.
    [Fact]
    public void ANewUsersWelcomeOffersNoWeeklyReport()
    {
        using var s = new ChatScene(standIn, shippedScripts: true);
        // Entrances also yields kind 17 for a step that runs event 26, so a report posted by an
        // event is caught as well as one named by an Entrance step. Only steps reachable from the
        // first are looked at.
        foreach (var script in Load(s.Engine).Where(x => x.data.type == LumoAIScriptEnum.NewUser))
            Assert.DoesNotContain(Reach(script, [script.first]).SelectMany(id => Entrances(script.steps[id])), e => e.kind == 17);
    }

    /// <summary>
    /// Looks at all steps, reached or not, and includes the items nested in the menu of event 21.
    /// </summary>
    [Fact]
    public void NoScriptOffersACardThatOpensNothing()
    {
        using var s = new ChatScene(standIn, shippedScripts: true);
        foreach (var script in Load(s.Engine))
            Assert.DoesNotContain(script.steps.Values.SelectMany(Entrances), e => e.kind == EvaluationEntrance);
    }

    // A conversation can be opened at any hour: no line takes it for night or morning.
    [Fact]
    public void NoScriptLineNamesTheTimeOfDay()
    {
        using var s = new ChatScene(standIn, shippedScripts: true);
        // Matched as plain substrings, so a phrase fails inside a longer sentence or an answer
        // option too. Event and Entrance steps are not covered, since Texts yields nothing for
        // them.
        string[] hours = ["夜深", "深夜", "晚上好", "早上好", "早安", "中午好", "下午好", "晚安", "今晚"];
        foreach (var script in Load(s.Engine))
            foreach (var step in script.steps.Values)
                foreach (var t in Texts(step))
                    Assert.False(hours.Any(t.Contains), $"{script.data.scriptName} step {step.stepId}: {t}");
    }

    /// <summary>
    /// Checks each step locally against the packaged tables and collects the science article ids on
    /// the way. The server is asked about those only after the loop, once per id, because the set
    /// drops repeats.
    /// </summary>
    [Fact]
    public void EveryEventAndEntranceAStepNamesFindsWhatItNeeds()
    {
        using var s = new ChatScene(standIn, shippedScripts: true);
        var chat = LumoAIManager.JsonPath;
        // Keyed by entrance kind. A kind that is absent here, such as 1, has only its range
        // checked. Games keep their id in GameID, unlike the other tables.
        var catalogues = new Dictionary<int, HashSet<string>>
        {
            [2] = Ids(JsonNameConfig.MusicConfig), [3] = Ids(JsonNameConfig.MeditationConfig), [4] = Ids(JsonNameConfig.GameConfig, "GameID"),
            [5] = Ids(JsonNameConfig.BreatheConfig), [6] = Ids(JsonNameConfig.ArticleConfig), [16] = Ids(JsonNameConfig.VideoConfig),
        };
        // Kind 4 has no entry, so a game needs to be in its catalogue but is not asked for a
        // cover.
        var covers = new Dictionary<int, string>
        {
            [2] = JsonNameConfig.HotDownMusicConfig, [3] = JsonNameConfig.HotDownMeditationConfig, [5] = JsonNameConfig.HotDownBreatheConfig,
            [6] = JsonNameConfig.HotDownArticleConfig, [16] = JsonNameConfig.HotDownVideoConfig,
        };
        var science = new HashSet<string>();
        foreach (var script in Load(s.Engine))
        {
            var name = script.data.scriptName;
            foreach (var step in script.steps.Values)
            {
                var where = $"{name} step {step.stepId}";
                foreach (var ev in Events(step)) Assert.True(EventKinds.Contains(ev), $"{where} runs event {ev}, which does not exist");
                foreach (var (kind, item) in Entrances(step))
                {
                    // The range lets kind 8 through; that one is rejected by the test for cards
                    // that open nothing.
                    Assert.InRange(kind, 1, 21);
                    if (catalogues.TryGetValue(kind, out var ids))
                    {
                        Assert.True(ids.Contains(item), $"{where}: entrance {kind} names {item}, which its catalogue lacks");
                        // A cover row counts only if its id matches and its Display is a whole
                        // number above zero; "0", blank or other text counts as no cover.
                        if (covers.TryGetValue(kind, out var hot))
                            Assert.True(Rows(hot).Any(r => Cell(r, "Id") == item && int.TryParse(Cell(r, "Display"), out var d) && d > 0), $"{where}: {item} has no cover in {hot}");
                    }
                    // The item is later parsed as a long, so an entrance of kind 7 given without
                    // an item would make that parse throw.
                    if (kind == 7) science.Add(item);
                }
                if (step.resultType == LumoAIResultType.Entrance) Assert.Contains(step.skip, new[] { -1, 0, 1 });
                if (step.resultType != LumoAIResultType.Event) continue;
                var des = step.resultDes;
                // Each case holds resultDes to the form its event number calls for: a placeholder,
                // a list of numbers, a fixed count of fields, or the name of a chat table that
                // must have rows.
                switch (LumoAIStepGrammar.ParseWhole(step.eventIds))
                {
                    case 2: Assert.Contains("{0}", des); break;
                    case 19: Assert.All(des.Split(','), d => Assert.True(int.TryParse(d, out _), where)); break;
                    // Events has already read the sixth field of this step above, so too few
                    // fields would throw there; what this assertion adds is that there is no
                    // seventh.
                    case 21:
                        Assert.Equal(6, des.Split('_').Length);
                        break;
                    case 22: Assert.NotEmpty(s.Engine.GetSleepTipsDatas()); Assert.Equal(2, des.Split('/').Length); break;
                    case 27: Assert.Contains(des, new[] { "1", "2", "3", "4" }); break;
                    // The first comma field is the table name; the second is the list of step ids
                    // that Next follows.
                    case 28: Assert.NotEmpty(Rows(des.Split(',')[0], chat)); break;
                    case 29: Assert.All(Rows(des, chat), r => Assert.False(string.IsNullOrEmpty(Cell(r, "Content")), where)); Assert.NotEmpty(Rows(des, chat)); break;
                    case 32: Assert.NotEmpty(Rows(des, chat)); break;
                }
            }
        }
        // The science articles the server holds.
        foreach (var id in science)
        {
            // Three states: null until a callback runs, then true or false. This lets the two
            // assertions below tell a missing answer from an answer that there is no such article.
            bool? found = null;
            MessageProcessor.Instance.RequestScienceArticle(long.Parse(id, CultureInfo.InvariantCulture), _ => found = true, () => found = false);
            Assert.True(s.Until(() => found is not null), $"article {id} got no answer");
            Assert.True(found, $"the server has no science article {id}");
        }
    }

    // The day's script of a motif stays for the day; the next day's is another one.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void ADayKeepsItsScriptAndTheNextDayNeverRepeatsTheLastOne(int motif)
    {
        using var s = new ChatScene(standIn, shippedScripts: true);
        var today = LumoAIManager.DayText(LumoAIManager.Today());
        var yesterday = LumoAIManager.DayText(LumoAIManager.Today().AddDays(-1));
        var daily = s.Engine.scriptOfficialDatas.Values.Where(x => x.motifyId == motif).Select(x => x.scriptId).ToList();
        Assert.True(daily.Count >= 3);
        // Lets each daily script in turn be yesterday's, with 20 seeds each: three scripts make 60
        // rounds. One lucky draw therefore cannot hide a repeat.
        foreach (var last in daily)
            for (var seed = 0; seed < 20; seed++)
            {
                // A fixed seed makes a failing round repeatable.
                s.Engine.random = new Random(seed);
                // The stored value has the form day|scriptId. Writing yesterday's day forces a new
                // pick and tells the engine which script to avoid.
                Preferences.SetString(LumoAIManager.DailyScriptKey(motif), yesterday + "|" + last);
                var pick = s.Engine.GetRandomScriptData(motif, LumoAIScriptEnum.Official)!.scriptId;
                Assert.NotEqual(last, pick);
                Assert.Equal(today + "|" + pick, Preferences.GetString(LumoAIManager.DailyScriptKey(motif), ""));
                // The key now holds today's day, so five more calls have to return the stored
                // script and not another draw.
                Assert.All(Enumerable.Range(0, 5), _ => Assert.Equal(pick, s.Engine.GetRandomScriptData(motif, LumoAIScriptEnum.Official)!.scriptId));
            }
    }

    /// <summary>
    /// One matching script is enough, and a null type accepts any kind of script. Nested events
    /// count: a motif 2 script that reaches event 7 satisfies the row for 7 if it is for new users,
    /// and the row for 11 as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventHomes))]
    public void EachEventIsReachedWhereItBelongs(int ev, int motif, LumoAIScriptEnum? type)
    {
        using var s = new ChatScene(standIn, shippedScripts: true);
        var home = Load(s.Engine).Where(x => x.data.motifyId == motif && (type is null || x.data.type == type));
        Assert.Contains(home, x => Reach(x, [x.first]).SelectMany(id => Events(x.steps[id])).Contains(ev));
    }

    /// <summary>
    /// Entrances posted by events count here as well: kind 17 can be met through a step that runs
    /// event 26, and both have motif 3 as their home.
    /// </summary>
    [Theory]
    [MemberData(nameof(EntranceHomes))]
    public void EachEntranceIsReachedWhereItBelongs(int kind, int motif)
    {
        using var s = new ChatScene(standIn, shippedScripts: true);
        var home = Load(s.Engine).Where(x => x.data.motifyId == motif);
        Assert.Contains(home, x => Reach(x, [x.first]).SelectMany(id => Entrances(x.steps[id])).Any(e => e.kind == kind));
    }

    /// <summary>
    /// Keeps the two theories complete. A kind with no row fails, and so does a kind with two rows,
    /// since sorting keeps duplicates and the sequences are compared item by item.
    /// </summary>
    [Fact]
    public void TheTablesNameEveryEventAndEveryEntrance()
    {
        Assert.Equal(EventKinds, EventHomes.Select(r => (int)r[0]).Order());
        Assert.Equal(Enumerable.Range(1, 21).Where(k => k != EvaluationEntrance), EntranceHomes.Select(r => (int)r[0]).Order());
    }

    // A report is shown only after its questionnaire: with the questionnaire's steps and the branch
    // that says it was answered taken away, no report of that test can be reached.
    [Theory]
    [InlineData(19, "SocialTestConfig")]
    [InlineData(18, "DelayTestConfig")]
    public void AReportComesOnlyAfterItsQuestionnaire(int kind, string table)
    {
        using var s = new ChatScene(standIn, shippedScripts: true);
        // Set as soon as one script holds the report. Without it the test would pass on scripts
        // that never show the report.
        var shown = false;
        foreach (var script in Load(s.Engine))
        {
            bool Report(int id) => script.steps[id].resultType == LumoAIResultType.Entrance && LumoAIStepGrammar.EntranceNumber(script.steps[id].resultDes) == kind;
            shown |= script.steps.Keys.Any(Report);
            // Walks the script as if the questionnaire had not been answered. Event 32 on this
            // table is blocked, and event 28 on it loses the edge to its first listed step: for
            // "SocialTestConfig,12/20" the edge to 12 goes and the one to 20 stays. The comma in
            // the prefix keeps a longer table name with the same beginning from matching.
            var without = Reach(script, [script.first],
                blocked: st => st.resultType == LumoAIResultType.Event && LumoAIStepGrammar.ParseWhole(st.eventIds) == 32 && st.resultDes == table,
                cut: (st, n) => st.resultType == LumoAIResultType.Event && LumoAIStepGrammar.ParseWhole(st.eventIds) == 28 && st.resultDes.StartsWith(table + ",", StringComparison.Ordinal)
                    && n == LumoAIStepGrammar.ParseWhole(st.resultDes.Split(',')[1].Split('/')[0]));
            Assert.False(without.Any(Report), $"{script.data.scriptName} shows report {kind} before its questionnaire");
        }
        Assert.True(shown);
    }

    /// <summary>
    /// Pairs each table with its id column, which is Id except for the games and the shop.
    /// </summary>
    public static readonly TheoryData<string, string> Catalogues = new()
    {
        { JsonNameConfig.MeditationConfig, "Id" }, { JsonNameConfig.MusicConfig, "Id" }, { JsonNameConfig.BreatheConfig, "Id" },
        { JsonNameConfig.ArticleConfig, "Id" }, { JsonNameConfig.VideoConfig, "Id" }, { JsonNameConfig.WallPaperConfig, "Id" },
        { JsonNameConfig.HotDownMeditationConfig, "Id" }, { JsonNameConfig.HotDownMusicConfig, "Id" }, { JsonNameConfig.HotDownBreatheConfig, "Id" },
        { JsonNameConfig.HotDownArticleConfig, "Id" }, { JsonNameConfig.HotDownVideoConfig, "Id" }, { JsonNameConfig.HotDownWallPaperConfig, "Id" },
        { JsonNameConfig.GameConfig, "GameID" }, { JsonNameConfig.LumoFMConfig, "Id" }, { JsonNameConfig.ShopConfig, "ItemId" },
    };

    /// <summary>
    /// The checks narrow as they go: rows, unique ids and titles for all tables, then IsVip and a
    /// required Title for the content tables, and lastly distinct titles for videos.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogues))]
    public void APackagedCatalogueHoldsEachIdOnceAndNamesEveryRow(string table, string idColumn)
    {
        using var s = new ChatScene(standIn, shippedScripts: true);
        var rows = Rows(table);
        Assert.NotEmpty(rows);
        var ids = rows.Select(r => Cell(r, idColumn)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Rows without either column are passed over here; for the content tables other than
        // wallpapers a missing Title is caught further down.
        foreach (var row in rows.Where(r => r["Title"] is not null || r["ItemName"] is not null))
        {
            // The cell holds a text id, which is resolved before it is judged. Title wins when a
            // row has both columns, and an id without text becomes "".
            var title = MultilingualManager.GetTextDescribeFromId(Cell(row, row["Title"] is not null ? "Title" : "ItemName")) ?? "";
            Assert.False(string.IsNullOrWhiteSpace(title) || title == "未知", $"{table} row {Cell(row, idColumn)} has no title");
        }
        // Cover, game, radio and shop tables stop here, because the rules below are for content
        // tables only.
        if (table.StartsWith("HotDown", StringComparison.Ordinal) || table is JsonNameConfig.GameConfig or JsonNameConfig.LumoFMConfig or JsonNameConfig.ShopConfig) return;
        Assert.All(rows, r => Assert.Contains(Cell(r, "IsVip"), new[] { "0", "1" }));
        if (table != JsonNameConfig.WallPaperConfig) Assert.All(rows, r => Assert.False(string.IsNullOrEmpty(Cell(r, "Title")), $"{table} row {Cell(r, idColumn)}"));
        if (table == JsonNameConfig.VideoConfig)
        {
            // Compared after the text lookup, so two different ids with the same wording still
            // fail.
            var titles = rows.Select(r => MultilingualManager.GetTextDescribeFromId(Cell(r, "Title"))).ToList();
            Assert.Equal(titles.Count, titles.Distinct().Count());
        }
    }

    [Fact]
    public void EveryShippedBreathingExerciseNamesTheBeatItsTextDescribes()
    {
        using var s = new ChatScene(standIn, shippedScripts: true);
        foreach (var row in Rows(JsonNameConfig.BreatheConfig))
        {
            var id = Cell(row, "Id");
            var beat = Cell(row, "Beat");
            Assert.False(beat.Length == 0, $"exercise {id} has no beat and would run the default 4-7-8");
            var phases = Lumo.App.Content.BreatheStateData.Parse(beat);
            // One phase per comma field: a field the parser dropped would make the counts differ.
            Assert.Equal(beat.Split(',').Length, phases.Count);
            // Des is searched as it stands in the table. An exercise described as having no pause
            // must not contain a Hold phase.
            if (Cell(row, "Des").Contains("不加停顿", StringComparison.Ordinal))
                Assert.DoesNotContain(phases, p => p.state == Lumo.App.Content.BreathState.Hold);
        }
    }

    // The chat offers the moods by the names the records screens show them under.
    [Theory]
    [InlineData(LumoAIChartEvent_7.ecstasyL)]
    [InlineData(LumoAIChartEvent_7.happyL)]
    [InlineData(LumoAIChartEvent_7.ordinaryL)]
    [InlineData(LumoAIChartEvent_7.notwell)]
    [InlineData(LumoAIChartEvent_7.messy)]
    public void TheChatsMoodOptionsCarryTheNamesTheRecordsShow(string option)
    {
        using var s = new ChatScene(standIn, shippedScripts: true);
        // The option is a text id. GetEmotion maps it to a mood, and the names that two records
        // screens give this mood must both equal the text the option resolves to.
        var mood = LumoAIChartEvent_7.GetEmotion(option);
        Assert.Equal(Lumo.App.Records.MoodRecodeItem.EmotionName(mood), MultilingualManager.GetTextDescribeFromId(option));
        Assert.Equal(Lumo.App.Records.MainMyStats.GetEmotionTitleForType(mood), MultilingualManager.GetTextDescribeFromId(option));
    }
}
