using System.Globalization;
using Lumo.App.Account;
using Lumo.App.AIChat;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Desktop.Scenes;
using Lumo.Host;
using Lumo.StandIn;
using Xunit;

namespace Lumo.Desktop.Tests;

/// <summary>
/// A whole headless journey of a new user (the guide chat, the four home tabs, two games, a membership
/// bought, a chat answered by its choices) replays frame for frame: run in process as the program runs
/// it, each time on a fresh data folder against a fresh stand-in, one seed draws every captured frame
/// the same, another deals other balloons and another board.
/// </summary>
public sealed class JourneyReplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumo-journey-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // Window pixels of 540 x 960, times in seconds of host time.
    private const string Script = """
        # the privacy consent, the login terms, the guest login; the guide chat opens and types
        0.5 click 370 707
        1.5 click 98 899
        2.0 click 371 793
        # leave the chat (the back key and its confirm), close what opens next, then each tab of the home bar
        6 key Escape
        6.5 click 375 573
        7.5 key Escape
        8 click 202 915
        9 click 337 915
        10 click 472 915
        11 click 67 915
        # the relax tab's training list: the balloons, started, past its lesson; a tap, then out by the pause window
        13 click 337 915
        14 click 481 142
        15 click 270 230
        16.5 click 325 895
        18.5 click 500 80
        24.5 click 125 725
        26 click 40 80
        27 click 270 636
        # back to the list, down to the link match, the same way in; two tiles tapped, then out
        29 click 40 90
        30 drag 270 700 270 200 0.5
        31.5 click 270 668
        33 click 325 895
        35 click 500 80
        40.5 click 150 442
        41 click 210 502
        42 click 40 80
        43 click 270 636
        44.5 click 40 90
        # the me tab, the membership page: the terms ticked, the year bought by WeChat Pay
        46 click 472 915
        47.5 click 445 340
        50 click 122 924
        51 click 270 871
        52.5 click 270 887
        # on from its welcome, back home; the mood station's chat, answered by two of its choices
        55.5 click 270 578
        57 click 40 80
        58 click 67 915
        59 click 270 260
        65.5 click 338 916
        72.5 click 181 853
        """;

    // The frames looked at (host seconds).
    private static readonly double[] Captures =
    [
        0.6, 1.6, 3, 4, 5, 5.9, 8.9, 9.9, 10.9, 11.9, 14.9, 17.9, 19.5, 21, 22, Balloons, 25.5, 26.5, 28.5, 31, 34.5,
        Board, 41.5, 45.5, 49.5, 52, 55, 58.9, 61, 65, 67, 70, 72, 74, Chat,
    ];

    private const double Balloons = 24, Board = 40, Chat = 77;

    private sealed record Frame(double At, byte[] Png, string? Game, bool Vip, bool Chat);

    /// <summary>The journey on its own data folder and stand-in (on the port given, else one the system picks); the captured frames in order.</summary>
    private List<Frame> Run(string name, int seed, ref int port)
    {
        var run = Path.Combine(dir, name);
        using var server = StandInServer.Start(new StandInOptions { ContentDir = Path.Combine(run, "content"), DataDir = Path.Combine(run, "server"), Port = port });
        port = server.Port;
        server.Socket.Start(0);
        // The server's clock runs with the host's from the same fixed start, so the dates it answers
        // (a membership's end) are the same on any day the test runs.
        long hostMs = HeadlessHost.DefaultStart.ToUnixTimeMilliseconds();
        Func<long> nowMs = () => Interlocked.Read(ref hostMs);
        server.Clock = () => DateTimeOffset.FromUnixTimeMilliseconds(nowMs());
        server.Days.Now = server.Clock;
        server.Speech.Now = server.Clock;
        server.Im.Clock = nowMs;
        server.Commerce.NowMs = nowMs;
        server.Push.NowMs = nowMs;
        server.State.AiNowMs = nowMs;
        server.State.Accounts.NowMs = nowMs;

        var options = new DesktopOptions { Headless = true, Seed = seed, DataDir = Path.Combine(run, "data"), StandInBase = server.BaseUrl.TrimEnd('/') };
        var mapping = ScreenMapping.Identity(options.Width, options.Height);
        using var session = new DesktopSession(options, AppScene.Build, InputScript.Parse(Script), options.Width, options.Height, () => mapping);
        var clock = session.Runtime.Clock;
        var frames = new List<Frame>();
        foreach (var at in Captures)
        {
            // As the headless program runs, but painting only the frames looked at (the others still lay
            // out and order what a tap hits).
            while (clock.unscaledTime < at - 1e-9)
            {
                SpinWait.SpinUntil(() => session.Runtime.WorkInFlight == 0, TimeSpan.FromSeconds(30));
                session.Renderer.Paints = clock.unscaledTime + session.HeadlessInterval >= at - 1e-9;
                session.RunFrame(session.HeadlessInterval);
                session.FramePresented();
                Interlocked.Exchange(ref hostMs, clock.UtcNow.ToUnixTimeMilliseconds());
            }
            frames.Add(new Frame(at, session.Renderer.EncodeLastFramePng(), SingleGameManager.Instance.curGame?.GetType().Name, UserInfoModel.IsVip,
                NodeManager.GetNode<LumoAIChartNode>() is { } chat && chat));
        }
        return frames;
    }

    private static Frame At(List<Frame> frames, double at) => frames.Single(f => f.At == at);

    [Fact]
    public void OneSeedReplaysEveryFrameAndAnotherDealsOtherBalloonsAndAnotherBoard()
    {
        // The login page shows the server's address, and its digits go into the font's glyph atlas,
        // where their place moves every later glyph's: the replay takes the first run's port again.
        List<Frame> first, again;
        for (var attempt = 1; ; attempt++)
        {
            var port = 0;
            first = Run("first-" + attempt, seed: DesktopOptions.HeadlessSeed, ref port);
            try
            {
                again = Run("again-" + attempt, seed: DesktopOptions.HeadlessSeed, ref port);
                break;
            }
            // Another process took the port in between: the pair starts over on a new one.
            catch (Exception e) when (attempt < 3 && e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
            }
        }
        // The journey went where it meant to: each game was on screen when looked at, and the purchase went through.
        Assert.Equal(("Game1", "Game7"), (At(first, Balloons).Game, At(first, Board).Game));
        Assert.False(At(first, 45.5).Vip);
        Assert.True(At(first, 55).Vip);
        Assert.True(At(first, Chat).Chat);

        var differing = first.Zip(again).Where(p => !p.First.Png.AsSpan().SequenceEqual(p.Second.Png)).Select(p => p.First.At.ToString(CultureInfo.InvariantCulture)).ToList();
        Assert.True(differing.Count == 0, "frames at " + string.Join(", ", differing) + " s differ between two runs of one seed");

        var anyPort = 0;
        var other = Run("other", seed: 2, ref anyPort);
        Assert.NotEqual(At(first, Balloons).Png, At(other, Balloons).Png);
        Assert.NotEqual(At(first, Board).Png, At(other, Board).Png);
    }
}
