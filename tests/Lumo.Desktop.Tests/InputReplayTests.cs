using System.Numerics;
using Lumo.Host;
using Xunit;

namespace Lumo.Desktop.Tests;

/// <summary>A script replayed headless reaches the scene through the host's input state, frame by frame.</summary>
public sealed class InputReplayTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;
    private readonly HeadlessHost host = new(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true });
    private readonly Probe probe;

    public InputReplayTests() => probe = new SceneObject("probe").AddComponent<Probe>();

    public void Dispose() => host.Dispose();

    /// <summary>What the scene saw of the pointer and keys each frame.</summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<(long frame, Vector2 at, bool held, bool down, bool up)> Pointer = new();
        public readonly List<(long frame, string what)> Keys = new();

        protected override void OnUpdate()
        {
            Pointer.Add((Time.frameCount, Input.mousePosition, Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0)));
            if (Input.GetKeyDown(Key.Escape)) Keys.Add((Time.frameCount, "escape down"));
            if (Input.GetKeyUp(Key.Escape)) Keys.Add((Time.frameCount, "escape up"));
            if (Input.inputString.Length > 0) Keys.Add((Time.frameCount, "text " + Input.inputString));
        }
    }

    private InputScriptPlayer Player(string script, ScreenMapping? mapping = null)
    {
        var map = mapping ?? ScreenMapping.Identity(540, 960);
        return new InputScriptPlayer(InputScript.Parse(script), host.Input, () => map, name => host.Scene.Find(name) is not null);
    }

    private void Run(InputScriptPlayer player, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            player.BeforeFrame(host.Clock.unscaledTime + Frame);
            host.Step(Frame);
        }
    }

    [Fact]
    public void ClickGoesDownAtItsTimeAndUpInTheNextFrame()
    {
        // 0.1 s is frame 6 at 60 frames a second (6/60 = 0.1).
        var player = Player("0.1 click 270 800");
        Run(player, 10);

        var down = Assert.Single(probe.Pointer, p => p.down);
        Assert.Equal(6, down.frame);
        Assert.Equal(new Vector2(270, 160), down.at);   // window y 800 from the top is 160 up from the bottom
        var up = Assert.Single(probe.Pointer, p => p.up);
        Assert.Equal(7, up.frame);
        Assert.Equal(new Vector2(270, 160), up.at);
        Assert.All(probe.Pointer.Where(p => p.frame < 6), p => Assert.False(p.held));
        Assert.True(player.Finished);
    }

    [Fact]
    public void ClicksDueInOneLongFrameGoDownAndUpOneAfterTheOther()
    {
        // A window's frame that took half a second (a busy machine, a slow load) makes both clicks and the key due at once.
        var player = Player("0.1 click 100 100\n0.2 click 300 300\n0.3 key Escape");
        player.BeforeFrame(host.Clock.unscaledTime + 0.5);
        host.Step(0.5);
        Run(player, 6);

        Assert.Equal([(1L, new Vector2(100, 860)), (3L, new Vector2(300, 660))], probe.Pointer.Where(p => p.down).Select(p => (p.frame, p.at)));
        Assert.Equal([(2L, new Vector2(100, 860)), (4L, new Vector2(300, 660))], probe.Pointer.Where(p => p.up).Select(p => (p.frame, p.at)));
        Assert.Equal((3L, "escape down"), probe.Keys[0]);
        Assert.True(player.Finished);
    }

    [Fact]
    public void AWaitHoldsLaterStepsUntilItsObjectIsActiveAndKeepsTheirSpacing()
    {
        var player = Player("0.1 wait Page\n0.1 click 10 10\n0.2 click 20 20");
        Run(player, 30);
        Assert.DoesNotContain(probe.Pointer, p => p.down);

        // The page shows at frame 31: the first click lands in the next frame, the second 0.1 s (6 frames) after it.
        new SceneObject("Page");
        Run(player, 10);
        Assert.Equal([31, 37], probe.Pointer.Where(p => p.down).Select(p => p.frame));
        Assert.True(player.Finished);
    }

    [Fact]
    public void WindowPointsAreScaledToTheScreen()
    {
        // A window shown at half the screen's pixels (a high-density display).
        Run(Player("0 click 135 400", new ScreenMapping(270, 480, 540, 960)), 3);
        Assert.Equal(new Vector2(270, 160), Assert.Single(probe.Pointer, p => p.down).at);
    }

    [Fact]
    public void DragMovesFrameByFrameOverItsDurationThenLifts()
    {
        var player = Player("0 drag 100 900 100 300 0.5");
        Run(player, 40);

        var held = probe.Pointer.Where(p => p.held).ToList();
        Assert.Equal(new Vector2(100, 60), held[0].at);
        Assert.True(held[0].down);
        // Moves spread linearly: each frame a little further up, none skipped or repeated.
        for (var i = 1; i < held.Count; i++)
            Assert.True(held[i].at.Y > held[i - 1].at.Y, $"frame {held[i].frame} did not move on");
        Assert.Equal(new Vector2(100, 660), held[^1].at);
        Assert.InRange(held.Count, 30, 32);
        var up = Assert.Single(probe.Pointer, p => p.up);
        Assert.Equal(held[^1].frame + 1, up.frame);
        Assert.Equal(new Vector2(100, 660), up.at);
        Assert.True(player.Finished);
    }

    [Fact]
    public void KeyPressesAndTextArriveInTheirFrames()
    {
        Run(Player("0 key Escape\n0.05 text 你好"), 6);
        Assert.Equal([(1L, "escape down"), (2L, "escape up"), (3L, "text 你好")], probe.Keys);
    }

    [Fact]
    public void DownMoveUpHoldBetweenThem()
    {
        Run(Player("0 down 10 10\n0.05 move 20 10\n0.1 up 30 10"), 8);
        Assert.Equal(1, Assert.Single(probe.Pointer, p => p.down).frame);
        var up = Assert.Single(probe.Pointer, p => p.up);
        Assert.Equal((6L, new Vector2(30, 950)), (up.frame, up.at));
        Assert.Equal(new Vector2(20, 950), probe.Pointer.Single(p => p.frame == 3).at);
        Assert.All(probe.Pointer.Where(p => p.frame is >= 1 and < 6), p => Assert.True(p.held));
    }
}
