/*
 * Measures two community pages on one headless host: redrawing the worry detail page from a large
 * read, and filling a page with interaction cards. Run opens the detail page, redraws it 23 times
 * with 12 frames after each, closes it, then opens the second page and hands it one reply 55
 * times. Read and Interactions build the messages in memory, so the timed spans start with the
 * data already at hand.
 */
using System.Diagnostics;
using Lumo.App.Community;
using Lumo.App.UI;
using Lumo.Desktop.Scenes;
using Lumo.Host;
using Protocol;

namespace Lumo.Bench;

internal static class WorryPagesBench
{
    [Benchmark("worry-pages", "the worry detail page with 50 answers and 200 replies from read to laid out (longest frame), and 100 interactions from reply to drawn cards")]
    public static int Run(string[] args)
    {
        using var host = new HeadlessHost(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true });
        ScreensScene.Boot(host.Runtime);
        host.Runtime.Log.Enabled = false;
        host.StepFrames(2);

        // The page takes its input from these static fields, so they are set before it is opened.
        AfterReliefNode.readData = Read(50, 4);
        AfterReliefNode.observerType = ObserverType.Passerby;
        var page = NodeManager.OpenNode<AfterReliefNode>(false, NodeManager.DefaultNodeDirectoryPath) ?? throw new InvalidOperationException("the detail page did not open: are the app bundles built into the bench output?");
        // Half a second of host time (32 steps of 1/64 s) lets the opening settle before anything
        // is timed.
        host.StepFrames(32, 1.0 / 64);
        var longest = new double[20];
        var whole = new double[20];
        var build = new double[20];
        var which = new int[20];
        // Rounds -3 to -1 are warm-up; the check after the frames skips storing them, which also
        // keeps the index from going negative.
        for (var round = -3; round < longest.Length; round++)
        {
            // As the page takes a read: the rows and the page redrawn, then the frames until the delayed layout ran.
            AfterReliefNode.readData = Read(50, 4);
            // start stays fixed for the whole round, while t moves on with each frame. Read has
            // already run, so building the message is not timed.
            var start = Stopwatch.GetTimestamp();
            var t = start;
            page.CreateSesson();
            page.RefreshView();
            // t is deliberately not moved here, so the first frame's time includes building the
            // rows as well as the step.
            var built = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            var max = 0.0;
            var at = 0;
            // Twelve steps of 1/64 s cover 187.5 ms of host time, in which the delayed layout has
            // to run to be measured.
            for (var f = 0; f < 12; f++)
            {
                host.StepFrames(1, 1.0 / 64);
                var now = Stopwatch.GetTimestamp();
                var ms = Stopwatch.GetElapsedTime(t, now).TotalMilliseconds;
                // Strictly greater, so of two equally long frames the earlier one is named; frames
                // count from 0.
                if (ms > max) (max, at) = (ms, f);
                t = now;
            }
            if (round < 0) continue;
            longest[round] = max;
            build[round] = built;
            which[round] = at;
            whole[round] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Each array is sorted by itself, so from here on the same index no longer means the same
        // round.
        Array.Sort(longest);
        Array.Sort(whole);
        Array.Sort(build);
        // which is left unsorted, so the frame numbers appear in the order the rounds first
        // produced them; "0,2" means some rounds peaked in frame 0 and others in frame 2.
        Console.WriteLine($"  of which building the rows (counted in the first frame): median {build[build.Length / 2]:F3} ms; the longest frame was frame {string.Join(",", which.Distinct())} of 12");
        Console.WriteLine($"detail page, 50 answers and 200 replies, read to laid out: longest frame median {longest[longest.Length / 2]:F3} ms (worst {longest[^1]:F3} ms), 12 frames in all {whole[whole.Length / 2]:F3} ms");
        page.Close();
        host.StepFrames(64, 1.0 / 64);

        var mine = NodeManager.OpenNode<MyAnswerNode>(false, NodeManager.DefaultNodeDirectoryPath) ?? throw new InvalidOperationException("my worries did not open");
        mine.OpenAnswerNode(3);
        host.StepFrames(32, 1.0 / 64);
        // Set before the first reply is handed over, to match the interactions it carries.
        mine.qAType = MyQAType.Interaction;
        var reply = Interactions(100);
        var fills = new double[50];
        for (var i = -5; i < fills.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            mine.RequestMyWorriesS2c(reply);
            host.StepFrames(1, 1.0 / 64);
            if (i >= 0) fills[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(fills);
        // With 50 samples the 99th percentile is index 49, the slowest one.
        Console.WriteLine($"100 interactions, reply to drawn cards (fill, layout, draw of one frame): median {fills[fills.Length / 2]:F3} ms, p99 {fills[(int)(fills.Length * 0.99)]:F3} ms");
        return 0;
    }

    /// <summary>
    /// Builds one problem with the given answers and replies; 50 answers with 4 replies each make
    /// the 200 replies in the report.
    /// </summary>
    private static RequestUserReadProblem_S2C Read(int answers, int repliesEach)
    {
        var read = new RequestUserReadProblem_S2C
        {
            IsCanRead = true,
            Problem = new WorriesProblem
            {
                ProblemId = 1, UserId = 9, Title = "最近总是睡不好", Content = "每天晚上躺在床上脑子都停不下来，白天上课一直打瞌睡。", NickName = "作者",
                PublicAnswer = true, AvatarInfo = new UserAvatarInfo(),
            },
        };
        for (var i = 0; i < answers; i++)
        {
            var a = new WorriesAnswer
            {
                AnswerId = i + 1, NickName = "热心人" + i, AnswerContent = "先别急着责怪自己，找个合适的时间和身边的人聊聊，会好一些的。", AnswerTime = 1_714_924_800_000 + i,
                AvatarInfo = new UserAvatarInfo(), Guardian = i % 10 == 0, Level = GuardianLevelEnum.GlLv1,
            };
            // Replies alternate between user 9, who wrote the problem, and the answer's own user.
            // Ids run 1000 to 1003 for the first answer and 1010 to 1013 for the second, so they
            // stay distinct up to ten replies per answer.
            for (var k = 0; k < repliesEach; k++)
                a.ReplyList.Add(new WorriesReply
                {
                    Id = i * 10 + k + 1000, UserId = k % 2 == 0 ? 9 : 100 + i, UserNickName = k % 2 == 0 ? "匿名" : "热心人" + i, ToUserNickName = "热心人" + i,
                    Content = "谢谢你的回复，我会试试的。", CreateTime = 1_714_924_800_000,
                });
            read.WorriesAnswer.Add(a);
        }
        return read;
    }

    /// <summary>
    /// Mixes the cases a card can show: hugs and thanks alternate, every fifth entry has the red
    /// dot, and the times lie one minute apart.
    /// </summary>
    private static Msg_S2C Interactions(int count)
    {
        var reply = new Msg_S2C { ProtoId = ProtoId.RequestMyWorriesPA, Result = true, RequestMyWorriesPA = new RequestMyWorriesPA_S2C() };
        for (var i = 0; i < count; i++)
            reply.RequestMyWorriesPA.Interactions.Add(new WorriesInteraction
            {
                NickName = "热心人" + i, AvatarInfo = new UserAvatarInfo(), ReplyTime = 1_714_924_800_000 + i * 60_000L,
                InteractType = i % 2 == 0 ? InteractType.InteractHug : InteractType.InteractThank, IsShowRedDot = i % 5 == 0,
                WorriesProblem = new WorriesProblem { ProblemId = i + 1, Content = "每天晚上躺在床上脑子都停不下来，白天上课一直打瞌睡。", AvatarInfo = new UserAvatarInfo() },
            });
        return reply;
    }
}
