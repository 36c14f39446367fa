/*
 * Checks the order of the worry lists, the once-only rule for hugs and thanks, the stored reports
 * and the demo worries, on a store emptied before each test. Worries are put straight into
 * server.State.Worries, some with chosen view and hug counts, and are then read back through
 * protocol messages by a separate reader. Expected orders therefore follow from the seeded numbers
 * and the order of insertion. List, Operate and Read build the requests, and Titles reduces a list
 * to its titles so that a whole order can be compared at once.
 */
using Protocol;
using Xunit;

namespace Lumo.StandIn.Tests.Features;

/// <summary>The community lists' orders, hugs and thanks counted once, reports, and the demo worries.</summary>
public sealed class WorryCommunityTests : IClassFixture<StandInFixture>
{
    private readonly StandInServer server;

    public WorryCommunityTests(StandInFixture standIn)
    {
        standIn.Reset();
        server = standIn.Server;
        // The tests compare complete lists and exact totals, so a single worry already in the
        // store would break them.
        server.State.Worries.RemoveAllWorries();
    }

    private static Msg_C2S List(WorriesType type, string topic = "", int page = 1) => new()
    {
        ProtoId = ProtoId.RequestWorriesList,
        RequestWorriesList = new RequestWorriesList_C2S { WorriesType = type, Page = page, PageCount = 10, Topic = topic },
    };

    /// <summary>
    /// The id is a worry's for a hug and an answer's for a thank.
    /// </summary>
    private static Msg_C2S Operate(int id, InteractType type) =>
        new() { ProtoId = ProtoId.RequestWorriesOperate, RequestWorriesOperate = new RequestWorriesOperate_C2S { OperateId = id, InteractType = type } };

    private static Msg_C2S Read(int problemId) =>
        new() { ProtoId = ProtoId.RequestUserReadProblem, RequestUserReadProblem = new RequestUserReadProblem_C2S { ProblemId = problemId } };

    private async Task<List<string>> Titles(Member m, WorriesType type, string topic = "") =>
        (await m.Ok(List(type, topic))).RequestWorriesList.WorriesProblem.Select(w => w.Title).ToList();

    [Fact]
    public async Task HotGoesByHugsAndViewsWithTheNewerFirstOnATie_TypesAndAllNewestFirst_ATopicFilters()
    {
        var author = Member.New(server, "作者");
        var reader = Member.New(server, "读者");
        // Views and hugs add up to 10 here, 10 for the next worry (9 + 1) and 20 for the third, so
        // the first two tie and the newer one wins. AddWorry takes this two-character content,
        // though a publish request needs at least 15.
        server.State.Worries.AddWorry(author.UserId, WorriesType.Work, "旧的热门", "内容", browseNum: 5, hugNum: 5);
        server.State.Worries.AddWorry(author.UserId, WorriesType.Work, "并列较新", "内容", topic: "#职场小情绪", browseNum: 9, hugNum: 1);
        server.State.Worries.AddWorry(author.UserId, WorriesType.Social, "最热", "内容", browseNum: 20);
        server.State.Worries.AddWorry(author.UserId, WorriesType.Work, "最新冷门", "内容");

        Assert.Equal(["最热", "并列较新", "旧的热门", "最新冷门"], await Titles(reader, WorriesType.Hot));
        // Simply the insertion order reversed; the counts play no part outside the Hot tab.
        Assert.Equal(["最新冷门", "最热", "并列较新", "旧的热门"], await Titles(reader, WorriesType.All));
        Assert.Equal(["最新冷门", "并列较新", "旧的热门"], await Titles(reader, WorriesType.Work));
        Assert.Equal(["并列较新"], await Titles(reader, WorriesType.Work, "#职场小情绪"));
    }

    [Fact]
    public async Task AReadCountsAViewAndAnswersTheReadersHug_ASecondHugIsRefused()
    {
        var author = Member.New(server, "作者");
        var reader = Member.New(server, "读者");
        var id = server.State.Worries.AddWorry(author.UserId, WorriesType.Self, "失眠", "又失眠到凌晨三点");
        Assert.False((await reader.Ok(Read(id))).RequestUserReadProblem.Problem.IsHasHug);
        Assert.True((await reader.Send(Operate(id, InteractType.InteractHug))).Result);
        // The refused hug must also leave the count alone, which is why HugNum is still 1 below.
        Assert.False((await reader.Send(Operate(id, InteractType.InteractHug))).Result);
        var read = (await reader.Ok(Read(id))).RequestUserReadProblem.Problem;
        Assert.True(read.IsHasHug);
        Assert.Equal((1, 2), (read.HugNum, read.BrowseNum));
        // The stored counts match those in the reply; note that this pair lists views first and
        // the one above hugs first.
        Assert.Equal((2, 1), (server.State.Worries.WorryCounts(id)!.Value.BrowseNum, server.State.Worries.WorryCounts(id)!.Value.HugNum));
    }

    [Fact]
    public async Task OnlyThePublisherThanksAnAnswerAndOnlyOnce()
    {
        var author = Member.New(server, "作者");
        var helper = Member.New(server, "热心人");
        var id = server.State.Worries.AddWorry(author.UserId, WorriesType.Self, "失眠", "又失眠到凌晨三点");
        var answer = server.State.Worries.AddAnswer(id, helper.UserId, "睡前别看手机", 1);
        // Tried before the author's thank, so the refusal is due to who is asking and not to a
        // thank already given.
        Assert.False((await helper.Send(Operate(answer, InteractType.InteractThank))).Result);
        Assert.True((await author.Send(Operate(answer, InteractType.InteractThank))).Result);
        Assert.False((await author.Send(Operate(answer, InteractType.InteractThank))).Result);
    }

    [Fact]
    public async Task AReportIsTakenAndKeepsTheAddressTheServerSaw()
    {
        var author = Member.New(server, "作者");
        var reader = Member.New(server, "读者");
        var id = server.State.Worries.AddWorry(author.UserId, WorriesType.Self, "失眠", "又失眠到凌晨三点");
        var reply = await reader.Send(new Msg_C2S
        {
            ProtoId = ProtoId.RequestAccuseProblem,
            RequestAccuseProblem = new RequestAccuseProblem_C2S { ProblemId = id, AccuseContent = "人身攻击", IpAddress = "" },
        });
        Assert.True(reply.Result);
        // Last relies on reports being kept in the order they were taken.
        var report = server.State.Worries.WorryReports().Last();
        // A blank address from the app stays blank and is not filled in from the connection; that
        // one is kept apart in RemoteAddress.
        Assert.Equal((id, "人身攻击", ""), (report.ProblemId, report.Reason, report.ClientAddress));
        Assert.NotEqual("", report.RemoteAddress);
    }

    [Fact]
    public async Task TheDemoCommunityCoversTheSevenTypesAnonymousAndNamedWithTopicsAndPrivateAnswers()
    {
        server.State.Worries.SeedDemoWorries(1_714_924_800_000);
        // Seeding a second time must add nothing: the count below is 8, not 16.
        server.State.Worries.SeedDemoWorries(1_714_924_800_000);
        var reader = Member.New(server, "读者");
        var all = (await reader.Ok(List(WorriesType.All))).RequestWorriesList.WorriesProblem;
        // Eight fit on one page of ten. With more than ten demo worries, this single request would
        // no longer return them all.
        Assert.Equal(8, all.Count);
        Assert.Equal(8, all.Select(w => w.Title).Distinct().Count());
        // Stepping with ++ needs the seven types to have consecutive enum values from Affection to
        // Illness.
        for (var t = WorriesType.Affection; t <= WorriesType.Illness; t++)
            Assert.NotEmpty((await reader.Ok(List(t))).RequestWorriesList.WorriesProblem);
        Assert.Contains(all, w => w.IsAnonymity && w.NickName == "");
        Assert.Contains(all, w => !w.IsAnonymity && w.NickName.Length > 0);
        Assert.Contains(all, w => w.Topic.Length > 0);
        Assert.Contains(all, w => !w.PublicAnswer);

        // Threads and a guardian's answer under the public worries; the seeded hug counts stay.
        var answers = new List<WorriesAnswer>();
        // Worries with private answers are skipped, since this reader would get no answers from
        // them.
        foreach (var w in all.Where(w => w.PublicAnswer))
            answers.AddRange((await reader.Ok(new Msg_C2S { ProtoId = ProtoId.RequestUserReadProblem, RequestUserReadProblem = new RequestUserReadProblem_C2S { ProblemId = w.ProblemId } }))
                .RequestUserReadProblem.WorriesAnswer);
        Assert.Contains(answers, a => a.ReplyList.Count >= 2 && a.IsThank);
        // Single with a condition fails on a second guardian's answer as well as on none.
        var guardian = Assert.Single(answers, a => a.Guardian);
        Assert.Equal((GuardianLevelEnum.GlLv2, 9_000_004L, "demo-guardian-9000004"), (guardian.Level, guardian.GuardianId, guardian.AccId));
        // The list in all was fetched before the reads above, so equal sums show that opening
        // worries does not change their hug counts.
        Assert.Equal(all.Sum(w => w.HugNum), (await reader.Ok(List(WorriesType.All))).RequestWorriesList.WorriesProblem.Sum(w => w.HugNum));
    }
}
