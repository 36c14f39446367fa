using System.Numerics;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Tests.AIChat;
using Lumo.App.Tests.Content;
using Lumo.App.Tests.Games;
using Lumo.App.Tests.Net;
using Lumo.App.UI;
using Lumo.Fixtures;
using Lumo.Host;
using Xunit;

namespace Lumo.App.Tests.UI;

/// <summary>
/// Journeys through the app in which every frame, whether drawn or kept because nothing in it changed,
/// is compared with a full redraw of the same frame, byte for byte.
/// </summary>
public sealed class RedrawJourneyTests : IClassFixture<GateStandIn>
{
    private readonly GateStandIn standIn;

    public RedrawJourneyTests(GateStandIn standIn) => this.standIn = standIn;

    /// <summary>Journey, and whether some of its frames change only a part (redrawn in bands of rows).</summary>
    public static TheoryData<string, bool> Journeys => new()
    {
        { "home's four tabs and a scroll", false }, // tabs and the list move most of the screen
        { "home's own tab scrolled by whole pixels, then flung", true }, // its list's rows copied, not drawn
        { "a chat", true },
        { "a long chat dragged towards its oldest", true }, // moved by whole pixels: its rows are copied, not drawn
        { "a game played by taps", true },
        { "the music player", true },
    };

    [Theory]
    [MemberData(nameof(Journeys))]
    public void EveryFrameEqualsItsFullRedraw(string journey, bool inBands)
    {
        var check = journey switch
        {
            "home's four tabs and a scroll" => Home(),
            "home's own tab scrolled by whole pixels, then flung" => HomeList(),
            "a chat" => Chat(),
            "a long chat dragged towards its oldest" => LongChat(),
            "a game played by taps" => Game(),
            _ => Player(),
        };
        Assert.True(check.Frames > 60, $"{check.Frames} frames");
        Assert.True(check.Mismatches == 0, $"{check.Mismatches} frames differ from their full redraw; {check.FirstMismatch}");
        Assert.True(check.StillFrames > 0, "no frame was kept: the journey never stood still");
        if (inBands) Assert.True(check.BandFrames > 0, "no frame was redrawn in bands: the journey never changed only a part");
        if (journey.Contains("long chat") || journey.Contains("whole pixels")) Assert.True(check.ScrollFrames > 0, "no frame moved the list's pixels: every scrolled frame was drawn again");
    }

    private static RedrawCheck Home()
    {
        using var scene = new ScreenScene(render: true);
        var check = RedrawCheck.Attach(scene.Host.Runtime);
        scene.OpenMainPage();
        var home = NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath)!;
        scene.StepSeconds(1);
        foreach (var tab in home.tabs.Skip(1).Append(home.tabs[0]))
        {
            scene.Click(tab.gameObject);
            scene.StepSeconds(0.8);
        }
        // A drag up the middle of the first tab, 8 px a frame, then the list coming to rest.
        var at = new Vector2(270, 300);
        scene.Host.Input.Enqueue(new InputEvent.MouseMove(at));
        scene.Host.Input.Enqueue(new InputEvent.MouseButton(0, true));
        scene.Step();
        for (var i = 0; i < 30; i++)
        {
            at += new Vector2(0, 8);
            scene.Host.Input.Enqueue(new InputEvent.MouseMove(at));
            scene.Step();
        }
        scene.Host.Input.Enqueue(new InputEvent.MouseButton(0, false));
        scene.StepSeconds(2);
        return check;
    }

    // The last tab's list moved 4 px a frame (8 of its units at half scale) down and back, then flung by a drag let go.
    private static RedrawCheck HomeList()
    {
        using var scene = new ScreenScene(render: true);
        scene.OpenMainPage();
        var home = NodeManager.OpenNode<MainNode>(false, NodeManager.FrameWorkNodePath)!;
        scene.StepSeconds(1);
        scene.Click(home.tabs[^1].gameObject);
        scene.StepSeconds(1);
        var check = RedrawCheck.Attach(scene.Host.Runtime);
        var list = home.tabs[^1].panel!.GetComponentsInChildren<ScrollRect>().Where(r => r.vertical && r.content is not null)
            .OrderByDescending(r => r.content!.rect.height).First();
        var start = list.content!.anchoredPosition;
        for (var i = 0; i < 40; i++)
        {
            list.content.anchoredPosition = start + new Vector2(0, 8 * (i < 20 ? i : 40 - i));
            scene.Step();
        }
        var at = new Vector2(270, 300);
        scene.Host.Input.Enqueue(new InputEvent.MouseMove(at));
        scene.Host.Input.Enqueue(new InputEvent.MouseButton(0, true));
        scene.Step();
        for (var i = 0; i < 6; i++)
        {
            at += new Vector2(0, 23);
            scene.Host.Input.Enqueue(new InputEvent.MouseMove(at));
            scene.Step();
        }
        scene.Host.Input.Enqueue(new InputEvent.MouseButton(0, false));
        scene.StepSeconds(2);
        return check;
    }

    private RedrawCheck Chat()
    {
        using var s = new ChatScene(standIn, render: true);
        var check = RedrawCheck.Attach(s.Host.Runtime);
        LumoAIManager.OpenNode(1, false, UISwitchAnimationType.None);
        Assert.True(s.Until(() => s.Node is { } n && n.inputPointerText!.text == LumoAIChartNode.TypingText));
        s.StepSeconds(3);
        return check;
    }

    // A restored day long enough that rows are made and given back as the list moves, stickers among them.
    private RedrawCheck LongChat()
    {
        using var s = new ChatScene(standIn, render: true);
        var check = RedrawCheck.Attach(s.Host.Runtime);
        var records = Enumerable.Range(0, 300).Select(i =>
        {
            var sticker = i % 7 == 3;
            var r = ChatRunnerTests.Record(i + 1, sticker ? LumoAIResultType.Image : LumoAIResultType.Text, sticker ? "0/smile" : "第" + (i + 1) + "句" + (i % 2 == 0 ? "，今天也辛苦啦。" : ""), i + 2, 201);
            if (sticker) r.stepData.resultDes = "0/smile";
            r.stepData.addressorType = i % 4 == 1 && !sticker ? LumoAIChartItemType.USER : LumoAIChartItemType.Lumo;
            return r;
        }).ToList();
        ChatScreenGoldenTests.OpenRestoredDay(s, records);
        s.StepSecondsSettled(1);
        var oldestMade = s.Rows()[0].what;
        // A drag down the middle, 12 px a frame: older rows come in from the top.
        var at = new Vector2(270, 400);
        s.Host.Input.Enqueue(new InputEvent.MouseMove(at));
        s.Host.Input.Enqueue(new InputEvent.MouseButton(0, true));
        s.Step();
        for (var i = 0; i < 40; i++)
        {
            at -= new Vector2(0, 12);
            s.Host.Input.Enqueue(new InputEvent.MouseMove(at));
            s.Host.Runtime.AwaitWorkers();
            s.Step();
        }
        s.Host.Input.Enqueue(new InputEvent.MouseButton(0, false));
        s.StepSecondsSettled(2);
        Assert.NotEqual(oldestMade, s.Rows()[0].what);
        s.Node!.scrollRect!.verticalNormalizedPosition = 1;
        s.StepSecondsSettled(1);
        Assert.Equal("第1句，今天也辛苦啦。", s.Rows()[0].what);
        return check;
    }

    private RedrawCheck Game()
    {
        using var g = new Game6Scene(standIn, render: true);
        var check = RedrawCheck.Attach(g.Screen.Host.Runtime);
        Game6Scene.Record(new Game6Data { isSelectTeach = true, isDropTeach = true });
        g.Playing(seed: 5);
        g.Settle(0.5);
        Assert.True(Game6Scene.M.CheckIsCanMove(true, true));
        var bird = Game6Scene.M._selectItemsAuto![^1];
        g.Tap(bird.pos.x, bird.pos.y);
        g.Screen.StepSeconds(0.5);
        g.Tap(bird.pos.x, bird.pos.y);
        g.Settle(1);
        return check;
    }

    private static RedrawCheck Player()
    {
        using var s = new MusicScene(render: true);
        var check = RedrawCheck.Attach(s.Host.Runtime);
        UserInfoModel.UserId = "u1";
        s.LoadContent();
        s.Service(lengthMs: 600_000, positionMs: 0, index: 0);
        MusicNode.OpenNode(301, 0, true);
        s.Screen.StepSeconds(0.5);
        s.StartReport();
        s.Screen.StepSeconds(3);
        return check;
    }
}
