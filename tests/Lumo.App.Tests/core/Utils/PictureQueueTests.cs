using Lumo.App.Core;
using Lumo.Fixtures;
using Lumo.StandIn;
using Xunit;

namespace Lumo.App.Tests.Core.Utils;

/// <summary>
/// The one-at-a-time picture queue. The first picture's answer is delayed, so any load that started
/// beside it would finish first and show up out of order.
/// </summary>
public sealed class PictureQueueTests : IClassFixture<StandInContent>, IDisposable
{
    private readonly AppRun app;
    private readonly StandInContent standIn;
    private readonly List<string> events = new();

    public PictureQueueTests(StandInContent standIn)
    {
        this.standIn = standIn;
        app = new AppRun(standIn);
        foreach (var name in new[] { "a", "b", "c", "d" }) standIn.Put($"lumo/Assets/q/{name}.png", Media.Png(4, 4));
        standIn.Server.Faults.Set("/lumo/Assets/q/a.png", Fault.Hold(aHeld.Task));
    }

    // The first picture's answer is kept at the server until a test lets it go: whatever the queue starts
    // beside it starts while it is surely still running.
    private readonly TaskCompletionSource aHeld = new();

    public void Dispose()
    {
        aHeld.TrySetResult();
        app.Dispose();
    }

    /// <summary>Steps frames while a's answer is held (only a may be on its way), then lets it go.</summary>
    private void StepWhileAIsHeld()
    {
        app.Host.RunWhileHeld(1, () => false, 10);
        aHeld.SetResult();
    }

    private string Url(string name) => standIn.Url($"lumo/Assets/q/{name}.png");

    private void Load(string name, Action? whenDone = null) =>
        MiscUtils.DownloadTextureOrGetLocal(Url(name), _ => { events.Add(name); whenDone?.Invoke(); }, f => events.Add(name + " failed"), -1);

    /// <summary>The picture requests in the order the server received them.</summary>
    private string[] Requested() =>
        standIn.Server.Journal.Entries.Where(e => e.Path.StartsWith("/lumo/Assets/q/")).Select(e => e.Path[^5..^4]).ToArray();

    [Fact]
    public void LoadsRunOneAtATimeInTheOrderAccepted()
    {
        var requestsAtFirstCallback = -1;
        Load("a", () => requestsAtFirstCallback = Requested().Length);
        MiscUtils.DownloadTextureOrGetLocal(standIn.Url("lumo/Assets/q/missing.png"), _ => events.Add("missing"), _ => events.Add("missing failed"), -1);
        Load("b");
        Load("c");
        Assert.Equal(4, MiscUtils.curCount);

        StepWhileAIsHeld();
        Assert.True(app.RunUntil(() => events.Count == 4));
        Assert.Equal(["a", "missing failed", "b", "c"], events);
        Assert.Equal(1, requestsAtFirstCallback);
        Assert.Equal(0, MiscUtils.curCount);
    }

    [Fact]
    public void TheSamePictureTwiceRunsInTurnAndTheSecondReadsTheFirstOnesFile()
    {
        Load("a");
        Load("a");
        StepWhileAIsHeld();
        Assert.True(app.RunUntil(() => events.Count == 2));

        Assert.Equal(["a", "a"], events);
        Assert.Equal(1, standIn.Requests("lumo/Assets/q/a.png"));
    }

    [Fact]
    public void ClearingOneOwnersLoadsKeepsTheOtherScreensQueuedLoads()
    {
        var hub = new object();
        Load("a");
        using (MiscUtils.PoolScope(hub))
        {
            Load("b");
            Load("c");
        }
        Load("d");
        MiscUtils.ClearPool(hub);

        StepWhileAIsHeld();
        Assert.True(app.RunUntil(() => events.Count == 2));
        app.Settle(5);
        Assert.Equal(["a", "d"], events);
        Assert.Equal(["a", "d"], Requested());
    }

    [Fact]
    public void ClearingThePoolDropsQueuedLoadsAndNeverLetsTwoRun()
    {
        var requestsAtFirstCallback = -1;
        Load("a", () => requestsAtFirstCallback = Requested().Length);
        Load("b");
        MiscUtils.ClearPool();
        Assert.Equal(1, MiscUtils.curCount); // the running load still counts
        Load("c");
        Load("d");

        StepWhileAIsHeld();
        Assert.True(app.RunUntil(() => events.Count == 3));
        // c was asked for only after a had answered: never two loads at once.
        Assert.Equal(1, requestsAtFirstCallback);
        app.Settle(5);
        Assert.Equal(["a", "c", "d"], events);
        Assert.Equal(["a", "c", "d"], Requested());
        Assert.Equal(0, MiscUtils.curCount);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheQueueMovesOn()
    {
        MiscUtils.DownloadTextureOrGetLocal(Url("a"), _ => throw new InvalidOperationException("boom"), _ => { }, -1);
        Load("b");

        StepWhileAIsHeld();
        Assert.True(app.RunUntil(() => events.Count == 1));
        Assert.Equal(["b"], events);
        Assert.Contains("boom", LogUtils.GetLogStr());
    }
}
